/*
 * Outcomes of a web request, with InProgress reported until its task completes.
 */
namespace Pondrel.Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError }
