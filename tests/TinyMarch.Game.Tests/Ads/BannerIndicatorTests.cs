/*
 * Checks that the banner indicator covers the area a native banner takes, converted from
 * density-based points to canvas units. Each test builds a small UI tree on a headless Android
 * runtime, supplies a fixed density through NativeSizeManager, and reads the rectangle after a
 * frame or an explicit Refresh. The conversion needs both a density and a CanvasScaler above the
 * indicator, and the later tests take away one of them.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using TinyMarch.Game.Ads;

namespace TinyMarch.Game.Tests.Ads;

public sealed class BannerIndicatorTests
{
    // A 1080 × 1920 screen against the 750 × 1334 reference: the canvas ratio is min(1.44, 1.4393) = 1920 / 1334,
    // so at density 2 one point is 2 × 1334 / 1920 = 1.389583 canvas units.
    [Theory]
    [InlineData(BannerType.Banner, 1080, 1920, 444.6667f, 69.47917f, 0f)]
    [InlineData(BannerType.Rectangle, 1080, 1920, 416.875f, 347.3958f, 69.47917f)]
    // Landscape: the ratio is 1080 / 1334 and there is no extra offset.
    [InlineData(BannerType.Rectangle, 1920, 1080, 741.1111f, 617.5926f, 0f)]
    public void TheIndicatorTakesTheBannersSizeAndPlaceInCanvasUnits(
        BannerType type, int width, int height, float sizeX, float sizeY, float offsetY)
    {
        using var rt = new AdsRuntime(RuntimePlatform.Android, width, height);
        NativeSizeManager.DensitySource = new FakeDensitySource(2f);
        AdsRuntime.Add<AdManager>(m => m.bannerType = type);
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(750, 1334);
        var panel = new GameObject("Panel", canvas.Transform, rect: true);
        // The indicator sits two levels below the canvas, so the scaler has to be found beyond its
        // direct parent.
        var indicatorObject = new GameObject("BannerIndicator", panel.Transform, rect: true);
        indicatorObject.AddComponent<BannerIndicator>();
        SceneManager.ActiveScene.Add(canvas);
        var rect = indicatorObject.RectTransform!;
        var before = rect.SizeDelta;

        rt.Tick();

        // Guards against a pass in which the indicator never touched its rectangle.
        Assert.NotEqual(before, rect.SizeDelta);
        Assert.Equal(sizeX, rect.SizeDelta.X, 0.01f);
        Assert.Equal(sizeY, rect.SizeDelta.Y, 0.01f);
        Assert.Equal(0f, rect.AnchoredPosition.X);
        Assert.Equal(offsetY, rect.AnchoredPosition.Y, 0.01f);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void RefreshFollowsANewDensity()
    {
        using var rt = new AdsRuntime(RuntimePlatform.Android);
        var canvas = new GameObject("Canvas", rect: true);
        // The reference equals the screen, so one canvas unit is one pixel and only the density
        // matters: at 3, 300 × 250 points give 900 × 750, and the 50 point offset gives 150.
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var indicator = new GameObject("BannerIndicator", canvas.Transform, rect: true).AddComponent<BannerIndicator>();
        SceneManager.ActiveScene.Add(canvas);
        rt.Tick();
        Assert.Equal(Vector2.Zero, indicator.GameObject.RectTransform!.SizeDelta);   // no density yet

        NativeSizeManager.DensitySource = new FakeDensitySource(3f);
        indicator.Refresh();

        Assert.Equal(new Vector2(900, 750), indicator.GameObject.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0, 150), indicator.GameObject.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void WithoutACanvasScalerItWarnsAndStaysAsItIs()
    {
        using var rt = new AdsRuntime(RuntimePlatform.Android);
        NativeSizeManager.DensitySource = new FakeDensitySource(2f);
        var go = new GameObject("BannerIndicator", rect: true);
        go.AddComponent<BannerIndicator>();
        SceneManager.ActiveScene.Add(go);

        rt.Tick();

        // The size a new rectangle has here before anything lays it out, so it shows that the
        // indicator left it alone.
        Assert.Equal(new Vector2(100, 100), go.RectTransform!.SizeDelta);
        Assert.True(Log.Contains("needs a rectangle transform and a CanvasScaler", LogLevel.Warning));
    }
}
