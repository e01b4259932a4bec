namespace Pondrel.Server;

/// <summary>Which of the server's two ports a connection came in on.</summary>
public enum ServerPort { Game, Web }
