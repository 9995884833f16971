namespace AddonShelf.App;

/// <summary>The AdMob ad-unit ids of one deployment, authored on the ads manager.</summary>
public sealed record AdmobKeysModel
{
    public string AppId { get; init; } = "";
    public string BannerId { get; init; } = "";
    public string InterstitialAdId { get; init; } = "";
    public string RewardedAdId { get; init; } = "";
    public string NativeAdId { get; init; } = "";
}
