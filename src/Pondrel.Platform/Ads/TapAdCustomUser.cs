namespace Pondrel.Platform.Ads;

/// <summary>A user profile the game may hand to the SDK for targeting.</summary>
public sealed record TapAdCustomUser(string UserId, int Age, int Gender);
