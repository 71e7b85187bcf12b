namespace Caremont.Runtime.Services.Ads;

/// <summary>Impression-level revenue record of one shown ad.</summary>
/// <param name="AdUnit">"reward_video", "interstitial" or a banner unit name.</param>
/// <param name="Revenue">This impression's revenue in USD, when the network reported one.</param>
/// <param name="LifetimeRevenue">The user's ad revenue over the app's life, when known.</param>
public sealed record ImpressionData(string AdUnit, string AdNetwork, string Placement, double? Revenue, double? LifetimeRevenue);
