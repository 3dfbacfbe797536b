using Kovel;
using Kovel.Assets;

namespace Vandoria.Tests.Assets;

/// <summary>
/// Random loads and releases by 20 owners over 200 packer-built bundles, checked after every operation against
/// a model of who holds what; at the end every bundle is unloaded and none of their objects is alive.
/// </summary>
public sealed class ReferenceCountingSoakTests
{
    private const int Bundles = 200;
    private const int Owners = 20;
    private const int Operations = 10_000;
    private readonly BundleFixture _f = new();
    private readonly ABDLManager _manager;
    private readonly string[] _paths = new string[Bundles];
    private readonly Dictionary<string, HashSet<string>> _model = new();
    private readonly Dictionary<string, ABDownLoader> _sets = new();
    private readonly HashSet<EngineObject> _seen = new();

    public ReferenceCountingSoakTests()
    {
        AssetDataPath.IsLog = false;
        // Four layers of 50; a bundle of a layer needs one or two bundles of the layer below.
        var rng = new Random(20261223);
        for (int i = 0; i < Bundles; i++)
        {
            _paths[i] = $"soak/b{i:000}.prefab";
            int layer = i / 50;
            var refs = new List<string>();
            if (layer > 0)
            {
                int count = rng.Next(1, 3);
                for (int k = 0; k < count; k++) refs.Add($"Assets/Soak/B{(layer - 1) * 50 + rng.Next(50):000}.prefab");
            }
            _f.Prefab($"Assets/Soak/B{i:000}.prefab", refs.Distinct().ToArray());
            _f.Bundle(_paths[i], [$"Assets/Soak/B{i:000}.prefab"]);
            _model[_paths[i]] = new HashSet<string>();
        }
        _f.Build();
        _manager = ABDLManager.GetInstance();
        _manager.WriteDependencies();
    }

    [Fact]
    public void Random_loads_and_releases_match_the_model_and_leave_nothing_behind()
    {
        var rng = new Random(7);
        int gets = 0, releases = 0, sets = 0, setReleases = 0, ownerReleases = 0, frames = 0;
        for (int step = 0; step < Operations; step++)
        {
            // Ten owners look assets up and release them; ten others hold one load set each.
            int n = rng.Next(Owners / 2);
            var owner = "o" + n;
            var setOwner = "s" + n;
            var path = _paths[rng.Next(Bundles)];
            int roll = rng.Next(100);
            if (roll < 35 && !_manager.GetDependencies([path], true).Any(p => _manager.DownLoader(p).State == DownLoaderState.Running))
            {
                // Only where nothing is loading asynchronously, so that the lookup finishes in the call.
                gets++;
                var loader = _manager.DownLoader(path);
                bool wasNone = loader.State == DownLoaderState.None;
                var asset = _manager.GetAsset(path, owner);
                Hold(owner, wasNone ? _manager.GetDependencies([path], true) : [path]);
                Assert.Equal(DownLoaderState.Complete, loader.State);
                Assert.NotNull(asset);
                Remember(asset!);
            }
            else if (roll < 60)
            {
                releases++;
                bool wasNone = _manager.DownLoader(path).State == DownLoaderState.None;
                _manager.UnLoadAsset(path, owner);
                if (!wasNone) Release(owner, _manager.GetDependencies([path], true));
            }
            else if (roll < 75)
            {
                sets++;
                ReleaseSet(setOwner);
                var paths = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => _paths[rng.Next(Bundles)]).ToArray();
                var set = new ABDownLoader(paths, setOwner, rng.Next(2) == 0);
                set.Load(null, null);
                _sets[setOwner] = set;
                Hold(setOwner, set.LoadPath);
            }
            else if (roll < 83)
            {
                if (ReleaseSet(setOwner)) setReleases++;
            }
            else if (roll < 86)
            {
                ownerReleases++;
                // The bulk release passes over loaders that are not loaded.
                var touched = _paths.Where(p => _manager.DownLoader(p).State != DownLoaderState.None).ToList();
                _manager.UnLoad([owner]);
                Release(owner, touched);
            }
            else
            {
                frames++;
                BundleFixture.Frame();
            }
            Check(step);
        }

        foreach (var setOwner in _sets.Keys.ToArray()) ReleaseSet(setOwner);
        _manager.UnLoad(Enumerable.Range(0, Owners / 2).Select(i => "o" + i).ToArray());
        Frames.StepUntil(() => _paths.All(p => _manager.DownLoader(p).State != DownLoaderState.Running), "the last loads");
        foreach (var p in _paths)
        {
            var loader = _manager.DownLoader(p);
            Assert.Equal(DownLoaderState.None, loader.State);
            Assert.Empty(loader.Signs);
        }
        Assert.DoesNotContain(Bundle.Opened, b => b.Name.StartsWith("soak/", StringComparison.Ordinal));
        Assert.True(_seen.Count > 100, "too few objects were seen: " + _seen.Count);
        Assert.All(_seen, o => Assert.True(o.IsDestroyed, o.Name + " is still alive"));
        Assert.Empty(_f.Errors);
        Assert.True(gets > 1000 && releases > 1000 && sets > 500 && setReleases > 100 && ownerReleases > 100 && frames > 500,
            $"gets {gets}, releases {releases}, sets {sets}, set releases {setReleases}, owner releases {ownerReleases}, frames {frames}");
    }

    private bool ReleaseSet(string setOwner)
    {
        if (!_sets.Remove(setOwner, out var set)) return false;
        set.UnLoad();
        Release(setOwner, set.LoadPath);
        return true;
    }

    private void Hold(string owner, IEnumerable<string> paths)
    {
        foreach (var p in paths) _model[p].Add(owner);
    }

    private void Release(string owner, IEnumerable<string> paths)
    {
        foreach (var p in paths) _model[p].Remove(owner);
    }

    private void Remember(EngineObject asset)
    {
        if (!_seen.Add(asset)) return;
        if (asset is GameObject go && go.GetComponent<AssetHolder>() is { } holder)
            foreach (var a in holder.Assets)
                if (EngineObject.IsAlive(a)) Remember(a);
    }

    private void Check(int step)
    {
        int open = 0;
        foreach (var p in _paths)
        {
            var loader = _manager.DownLoader(p);
            var expected = _model[p];
            if (loader.Signs.Count != expected.Count || !loader.Signs.All(expected.Contains))
                Assert.Fail($"step {step}: {p} is held by [{string.Join(",", loader.Signs)}], the model says [{string.Join(",", expected)}]");
            switch (loader.State)
            {
                case DownLoaderState.Complete:
                    Assert.True(expected.Count > 0, $"step {step}: {p} is loaded without an owner");
                    Assert.True(loader.AssetBundle is { IsOpen: true }, $"step {step}: {p} is complete without its bundle");
                    open++;
                    break;
                case DownLoaderState.None:
                    Assert.Null(loader.AssetBundle);
                    break;
                case DownLoaderState.Running:
                    if (loader.AssetBundle != null) open++;
                    break;
            }
        }
        int engineOpen = 0;
        foreach (var b in Bundle.Opened)
            if (b.Name.StartsWith("soak/", StringComparison.Ordinal)) engineOpen++;
        Assert.Equal(open, engineOpen);
    }
}
