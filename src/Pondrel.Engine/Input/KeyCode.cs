namespace Pondrel.Engine;

/// <summary>The keys the game reacts to by itself (typing goes through text fields).</summary>
public enum KeyCode
{
    Escape,
    Return,
}
