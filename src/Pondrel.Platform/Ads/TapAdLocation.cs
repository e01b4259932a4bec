namespace Pondrel.Platform.Ads;

/// <summary>A device location the game may hand to the SDK.</summary>
public sealed record TapAdLocation(double Longitude, double Latitude, double Accuracy);
