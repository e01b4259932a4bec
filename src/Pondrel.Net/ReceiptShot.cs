namespace Pondrel.Net;

/// <summary>
/// One shot of a receipt on the game's clock: the frames (from the level's start) of the press and of the drag
/// leaving the launch area, the two world points and the item fired.
/// </summary>
public readonly record struct ReceiptShot(int PressFrame, int LeaveFrame, float PressX, float PressY, float ExitX, float ExitY, int Item);
