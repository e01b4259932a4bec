/*
 * Pairs the code and message a failed load reports.
 */
namespace Pondrel.Platform.Ads;

public sealed record AdLoadError(int Code, string Message);
