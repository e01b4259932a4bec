/*
 * Carries an ad slot and reward details as values that only the nested Builder can fill in; Build
 * copies the collected fields without checking them, and Problem reports a bad slot id.
 */
namespace Pondrel.Platform.Ads;

/// <summary>What an ad object asks the ad platform for: the slot and, for videos, the reward.</summary>
public sealed class TapAdRequest
{
    public long SpaceId { get; private init; }
    public string RewardName { get; private init; } = "";
    public int RewardCount { get; private init; }
    public string UserId { get; private init; } = "";

    /// <summary>
    /// Accepts 1000000 to 9999999, both ends included; an id that was never set is 0 and gets the
    /// message.
    /// </summary>
    public string? Problem() => SpaceId is < 1_000_000 or > 9_999_999 ? "广告位 id 应为七位数字" : null;

    public sealed class Builder
    {
        private long _spaceId;
        private string _rewardName = "", _userId = "";
        private int _rewardCount;

        public Builder SpaceId(long id) { _spaceId = id; return this; }
        public Builder RewardName(string name) { _rewardName = name ?? ""; return this; }
        public Builder RewardCount(int count) { _rewardCount = count; return this; }
        public Builder UserId(string id) { _userId = id ?? ""; return this; }

        public TapAdRequest Build() => new() { SpaceId = _spaceId, RewardName = _rewardName, RewardCount = _rewardCount, UserId = _userId };
    }
}
