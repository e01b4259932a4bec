namespace Pondrel.Game;

/// <summary>
/// One shot as the player fired it, on the game's own clock: the frames (counted from the level's
/// start) of the press and of the drag crossing the launch edge, the two points in the world and the
/// item fired. The same records played on the same level give the same result anywhere.
/// </summary>
public readonly record struct ShotRecord(int PressFrame, int LeaveFrame, float PressX, float PressY, float ExitX, float ExitY, int Item);
