/*
 * Stages that banner and video ads record in State.
 */
namespace Pondrel.Platform.Ads;

public enum TapAdState { Created, Loading, Loaded, Failed, Showing, Closed, Disposed }
