using Kovel;
using Kovel.Assets;

namespace Vandoria.Tests.Assets;

/// <summary>
/// Random loads and releases over 200 packer-built bundles, checked after every operation against a model of
/// who holds what: ten owners look assets up and release them (by path or all at once), ten others hold two
/// load sets each (one set let go while the other still loads a shared bundle), ten more hold bundles
/// temporarily without loading them and are released by owner, and now and then everything is disposed in the
/// middle of asynchronous loads. No set may wait for ever, an owner of a looked-up bundle always holds its loaded
/// dependencies, and at the end every bundle is unloaded and none of their objects is alive.
/// </summary>
public sealed class ReferenceCountingSoakTests
{
    private const int Bundles = 200;
    private const int Owners = 10;
    private const int Operations = 10_000;
    private readonly BundleFixture _f = new();
    private readonly ABDLManager _manager;
    private readonly string[] _paths = new string[Bundles];
    // The holders of each bundle: an owner's name (lookups, temporary holds) or one of the load sets.
    private readonly Dictionary<string, List<object>> _model = new();
    private readonly Dictionary<(string Owner, int Slot), ABDownLoader> _sets = new();
    private readonly Dictionary<string, ABTemporary> _temporaries = new();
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
            _model[_paths[i]] = new List<object>();
        }
        _f.Build();
        _manager = ABDLManager.GetInstance();
        _manager.WriteDependencies();
    }

    [Fact]
    public void Random_loads_and_releases_match_the_model_and_leave_nothing_behind()
    {
        var rng = new Random(7);
        int gets = 0, releases = 0, sets = 0, setReleases = 0, ownerReleases = 0, temporaries = 0, temporaryReleases = 0, disposals = 0, frames = 0;
        for (int step = 0; step < Operations; step++)
        {
            int n = rng.Next(Owners);
            var owner = "o" + n;
            var setOwner = "s" + n;
            var tempOwner = "t" + n;
            var path = _paths[rng.Next(Bundles)];
            int roll = rng.Next(1000);
            if (roll < 6)
            {
                disposals++;
                _manager.Dispose();
                // Every set ends as its unload ends it, loading or not.
                Assert.All(_sets.Values, set => Assert.Equal(DownLoaderState.None, set.State));
                _sets.Clear();
                _temporaries.Clear();
                foreach (var holders in _model.Values) holders.Clear();
            }
            else if (roll < 300 && !_manager.GetDependencies([path], true).Any(p => _manager.DownLoader(p).State == DownLoaderState.Running))
            {
                // Only where nothing is loading asynchronously, so that the lookup finishes in the call.
                gets++;
                var loader = _manager.DownLoader(path);
                var asset = _manager.GetAsset(path, owner);
                HoldByName(owner, _manager.GetDependencies([path], true));
                Assert.Equal(DownLoaderState.Complete, loader.State);
                Assert.NotNull(asset);
                Remember(asset!);
            }
            else if (roll < 520)
            {
                releases++;
                _manager.UnLoadAsset(path, owner);
                // The owner keeps what its other bundles need.
                var released = _manager.GetDependencies([path], true);
                var needed = _paths.Where(p => !released.Contains(p) && _model[p].Contains(owner))
                    .SelectMany(p => _manager.GetDependencies([p], false)).ToHashSet();
                ReleaseOwner(owner, released.Where(p => !needed.Contains(p)));
            }
            else if (roll < 660)
            {
                sets++;
                var key = (setOwner, rng.Next(2));
                ReleaseSet(key);
                var paths = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => _paths[rng.Next(Bundles)]).ToArray();
                var set = new ABDownLoader(paths, setOwner, rng.Next(2) == 0);
                set.Load(null, null);
                _sets[key] = set;
                foreach (var p in set.LoadPath) _model[p].Add(set);
            }
            else if (roll < 740)
            {
                if (ReleaseSet((setOwner, rng.Next(2)))) setReleases++;
            }
            else if (roll < 770)
            {
                ownerReleases++;
                _manager.UnLoad([owner]);
                ReleaseOwner(owner, _paths);
            }
            else if (roll < 820)
            {
                temporaries++;
                if (!_temporaries.TryGetValue(tempOwner, out var temporary)) _temporaries[tempOwner] = temporary = new ABTemporary(tempOwner);
                var paths = Enumerable.Range(0, rng.Next(1, 3)).Select(_ => _paths[rng.Next(Bundles)]).ToArray();
                var wanted = _manager.GetDependencies(paths, true);
                ReleaseName(tempOwner, temporary.Held.Except(wanted).ToList());
                temporary.Temporary(paths);
                HoldByName(tempOwner, wanted);
            }
            else if (roll < 850)
            {
                // An owner that mostly never loaded anything is released by name, as a list or as "all but the rest".
                temporaryReleases++;
                if (rng.Next(2) == 0) _manager.UnLoad([tempOwner]);
                else
                {
                    var keep = Enumerable.Range(0, Owners).SelectMany(i => new[] { "s" + i, "t" + i }).Where(o => o != tempOwner).ToArray();
                    _manager.UnLoadUnnecessary(keep, "o");
                }
                _temporaries.Remove(tempOwner);
                ReleaseOwner(tempOwner, _paths);
            }
            else
            {
                frames++;
                BundleFixture.Frame();
            }
            Check(step);
        }

        // Given time, every set still held completes.
        Frames.StepUntil(() => _paths.All(p => _manager.DownLoader(p).State != DownLoaderState.Running), "the loads in flight");
        Assert.All(_sets.Values, set => Assert.Equal(DownLoaderState.Complete, set.State));
        foreach (var key in _sets.Keys.ToArray()) ReleaseSet(key);
        foreach (var temporary in _temporaries.Values) temporary.Destroy();
        _manager.UnLoad(Enumerable.Range(0, Owners).Select(i => "o" + i).ToArray());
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
        Assert.True(gets > 800 && releases > 1000 && sets > 500 && setReleases > 200 && ownerReleases > 100 && temporaries > 200
            && temporaryReleases > 100 && disposals > 20 && frames > 500,
            $"gets {gets}, releases {releases}, sets {sets}, set releases {setReleases}, owner releases {ownerReleases}, " +
            $"temporaries {temporaries}, temporary releases {temporaryReleases}, disposals {disposals}, frames {frames}");
    }

    private bool ReleaseSet((string, int) key)
    {
        if (!_sets.Remove(key, out var set)) return false;
        set.UnLoad();
        foreach (var p in set.LoadPath) _model[p].Remove(set);
        return true;
    }

    private void HoldByName(string owner, IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (!_model[p].Contains(owner)) _model[p].Add(owner);
    }

    /// <summary>A temporary hold let go: the owner's name alone.</summary>
    private void ReleaseName(string owner, IEnumerable<string> paths)
    {
        foreach (var p in paths) _model[p].Remove(owner);
    }

    /// <summary>A release by owner: the name and every set of that owner.</summary>
    private void ReleaseOwner(string owner, IEnumerable<string> paths)
    {
        foreach (var p in paths) _model[p].RemoveAll(h => OwnerOf(h) == owner);
    }

    private static string OwnerOf(object holder) => holder as string ?? ((ABDownLoader)holder).Sign;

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
            var expected = _model[p].Select(OwnerOf).ToHashSet();
            if (loader.Signs.Count != expected.Count || !loader.Signs.All(expected.Contains))
                Assert.Fail($"step {step}: {p} is held by [{string.Join(",", loader.Signs)}], the model says [{string.Join(",", expected)}]");
            // An owner holding a bundle through a lookup holds what it needs, loaded.
            foreach (var sign in loader.Signs.Where(o => o.StartsWith('o')))
                foreach (var d in _manager.GetDependencies([p], false))
                {
                    var dependency = _manager.DownLoader(d);
                    if (!dependency.Signs.Contains(sign) || dependency.State == DownLoaderState.None)
                        Assert.Fail($"step {step}: {sign} holds {p} but its dependency {d} is {dependency.State}, held by [{string.Join(",", dependency.Signs)}]");
                }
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
        // A set still loading always has a load in flight that will call it.
        foreach (var (key, set) in _sets)
            if (set.State == DownLoaderState.Running && !set.LoadPath.Any(p => _manager.DownLoader(p).State == DownLoaderState.Running))
                Assert.Fail($"step {step}: the set {key} of [{string.Join(",", set.LoadPath)}] waits with nothing loading");
        int engineOpen = 0;
        foreach (var b in Bundle.Opened)
            if (b.Name.StartsWith("soak/", StringComparison.Ordinal)) engineOpen++;
        Assert.Equal(open, engineOpen);
    }
}
