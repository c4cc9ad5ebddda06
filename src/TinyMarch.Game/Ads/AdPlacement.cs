namespace TinyMarch.Game.Ads;

/// <summary>The ad SDK's record of a rewarded placement: its name and the reward it grants.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);
