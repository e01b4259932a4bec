namespace Pondrel.Desktop.Tests.Window;

/// <summary>Tests that click in a window run alone, so no other window can come in front of theirs.</summary>
[CollectionDefinition("clicked windows", DisableParallelization = true)]
public sealed class ClickedWindows { }
