using System.Text.Json;
using Pondrel.Engine;

namespace Pondrel.Game.Content.LevelFiles;

/// <summary>A level file that cannot be used; the message names the file, the object and the field.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string message) : base(message) { }
}
