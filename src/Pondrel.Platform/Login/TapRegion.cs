/*
 * Region setting for TapConfig, whose log text words China and Global differently.
 */
namespace Pondrel.Platform.Login;

public enum TapRegion { China, Global }
