/*
 * Checks how the ad manager picks zones and a banner from its config list, and that starting or
 * adding it a second time changes nothing. Each test builds an AdRig, which loads one scene
 * holding the manager, runs a frame and then fills the config list. The tests query the manager
 * directly, with no ad network involved. AdManager.instance is static, so each rig must be
 * disposed before the next one is built.
 */
using Chromavelle.Engine.Hosting;
using Chromavelle.Game.Services;
using Chromavelle.Game.Services.Ads;
using Chromavelle.Game.Tests.Coloring;

namespace Chromavelle.Game.Tests.Home;

[Collection(ColoringCollection.Name)]
public sealed class AdManagerTests
{
    [Fact]
    public void Zones_NoColonyEntries_AreEmptyAndNoBannerZoneIsChosen()
    {
        using var rig = new AdRig(("admob", 1001, "a"), ("chartboost", 1002, "b"));

        Assert.Empty(rig.Ads.GetAdZones());
        Assert.Equal("", rig.Ads.GetAdColonyID(AdManager.ADKIND_BANNER));
        rig.Ads.InitializeAd();
        Assert.Empty(rig.Ads.startedZones);
        Assert.Equal("", rig.Ads.colonyBannerZone);
    }

    [Fact]
    public void Zones_TwoColonyBanners_TheFirstIsTheBannerZoneAndEveryColonyEntryIsAZone()
    {
        // The capitalised "Colony" entry is left out of the zones, so provider names match by
        // exact case. Of the two colony banners z1 wins because it comes first; the admob entry
        // with the same kind is passed over.
        using var rig = new AdRig(("colony", 1001, "z1"), ("admob", 1001, "x"), ("colony", 1001, "z2"), ("colony", 1003, "z3"), ("Colony", 1002, "case"));

        Assert.Equal(["z1", "z2", "z3"], rig.Ads.GetAdZones());
        Assert.Equal("z1", rig.Ads.GetAdColonyID(AdManager.ADKIND_BANNER));
        Assert.Equal("", rig.Ads.GetAdColonyID(AdManager.ADKIND_INTERSTITIAL));
        Assert.Equal("z3", rig.Ads.GetAdColonyID(AdManager.ADKIND_REWARD));
    }

    [Fact]
    public void InitializeAd_SecondCall_KeepsTheFirstStartsZones()
    {
        using var rig = new AdRig(("colony", 1001, "z1"));
        rig.Ads.InitializeAd();
        // The list is swapped between the two calls so that a repeated start would show. The
        // started zones and the banner zone keep "z1", while GetAdColonyID reads the current list
        // and answers "later". A single "Ads:" log line confirms that one start ran.
        rig.Ads.listAdConfig.Clear();
        rig.Ads.listAdConfig.Add(new AdConfig { adProvider = "colony", adKind = 1001, adID = "later" });

        rig.Ads.InitializeAd();

        Assert.True(rig.Ads.alreadyLoad);
        Assert.Equal(["z1"], rig.Ads.startedZones);
        Assert.Equal("z1", rig.Ads.colonyBannerZone);
        Assert.Equal("later", rig.Ads.GetAdColonyID(AdManager.ADKIND_BANNER));
        Assert.Single(rig.Log.Lines, l => l.StartsWith("Ads:", StringComparison.Ordinal) || l.Contains("Ads:", StringComparison.Ordinal));
    }

    [Fact]
    public void AddTo_SecondScene_KeepsTheFirstManager()
    {
        using var rig = new AdRig();
        var scene = rig.Host.Runtime.ActiveScene!;

        var again = AdManager.AddTo(scene);

        Assert.Same(rig.Ads, again);
        Assert.Same(rig.Ads, AdManager.instance);
    }

    private sealed class AdRig : IDisposable
    {
        public AdRig(params (string Provider, int Kind, string Id)[] configs)
        {
            Log = new MemoryLog();
            Host = new HeadlessHost(log: Log, configure: runtime =>
            {
                // Ads is set while the scene is built, so it is null until then; the loop below
                // relies on it after the first step.
                runtime.RegisterScene(0, "Ads", scene => Ads = AdManager.AddTo(scene)!);
                runtime.LoadScene(0);
            });
            Host.Step();
            foreach (var (provider, kind, id) in configs)
            {
                Ads.listAdConfig.Add(new AdConfig { adProvider = provider, adKind = kind, adID = id });
            }
        }

        public HeadlessHost Host { get; }

        public MemoryLog Log { get; }

        public AdManager Ads { get; private set; } = null!;

        /// <summary>
        /// AddTo returns an existing manager, so one left alive would reach the next rig with its
        /// old entries. The roots are therefore destroyed at once, while the host still exists.
        /// </summary>
        public void Dispose()
        {
            var roots = new List<Engine.Scenes.Node>();
            Host.Runtime.GetRoots(roots);
            foreach (var root in roots)
            {
                root.DestroyImmediate();
            }

            Host.Dispose();
        }
    }
}
