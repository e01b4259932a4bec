namespace Pondrel.Platform.Ads;

/// <summary>Error codes the SDK reports to load listeners.</summary>
public static class TapAdErrorCodes
{
    public const int NotInitialised = 1001;
    public const int BadRequest = 40001;
    public const int NoFill = 40002;
    public const int Disposed = 40003;
}
