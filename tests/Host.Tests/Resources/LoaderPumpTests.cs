/*
 * Checks how LoaderPump chooses which loaders to update and lets finished ones go, first alone and
 * then through the manager. The first test fills a pump by hand and reads the update counters and
 * a shared order list after each Run. The second steps the fixture's manager while a held
 * requester keeps a bundle from arriving, then disposes the waiting loader and looks for it in the
 * manager's two processing lists.
 */
using AssetBundles;
using VireoEngine;

namespace Host.Tests.BundleLoading;

public class LoaderPumpTests : IDisposable
{
    private readonly ResourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private AssetBundleManager M => _fx.Manager;

    /// <summary>Counts its updates and is done once the test says so.</summary>
    private sealed class CountingLoader : BaseLoader
    {
        public int Updates;
        public bool Finished;
        public List<CountingLoader>? Order;

        public override void Update()
        {
            Updates++;
            Order?.Add(this);
        }

        public override bool IsDone() => Finished;

        public override float Progress() => Finished ? 1f : 0f;
    }

    [Fact]
    public void Only_woken_loaders_are_updated_last_added_first_and_done_ones_leave()
    {
        var pump = new LoaderPump<CountingLoader>();
        var order = new List<CountingLoader>();
        CountingLoader[] loaders = Enumerable.Range(0, 1000).Select(_ => new CountingLoader { Order = order }).ToArray();
        foreach (CountingLoader l in loaders)
            pump.Add(l);
        // No loader was woken by the test, so this shows that Add alone leaves a loader due for
        // one update.
        pump.Run(false, null);
        Assert.All(loaders, l => Assert.Equal(1, l.Updates));
        order.Clear();

        for (int frame = 0; frame < 10; frame++)
            pump.Run(false, null);
        Assert.All(loaders, l => Assert.Equal(1, l.Updates));

        loaders[3].Finished = true;
        loaders[700].Finished = true;
        pump.Wake(loaders[3]);
        pump.Wake(loaders[700]);
        // A repeated wake must not give a second update. The order checked below follows the place
        // in the pump, not the wakes: 700 comes before 3 although 3 was woken first.
        pump.Wake(loaders[3]);
        var done = new List<CountingLoader>();
        pump.Run(false, done.Add);

        Assert.Equal(new[] { loaders[700], loaders[3] }, order);
        Assert.Equal(new[] { loaders[700], loaders[3] }, done);
        Assert.Equal(998, pump.Count);
        Assert.DoesNotContain(loaders[3], pump);
        // A loader that has left is not woken; polling all updates every pumped loader.
        pump.Wake(loaders[3]);
        pump.Run(true, null);
        // One update came from the first run and one from the wake; neither the late wake nor the
        // polling run adds a third.
        Assert.Equal(2, loaders[3].Updates);
        Assert.All(loaders.Where(l => !l.Finished), l => Assert.Equal(2, l.Updates));
    }

    public enum Early { BundleLoader, AssetLoader }

    [Theory]
    [InlineData(Early.BundleLoader)]
    [InlineData(Early.AssetLoader)]
    public void A_loader_disposed_while_its_bundle_never_arrives_still_leaves_the_pump(Early which)
    {
        _fx.BuildDependencySet();
        // Occupies the bundle's name with an unfinished requester, so either kind of loader is
        // still waiting after five steps.
        M.webRequesting["b.assetbundle"] = new HeldRequester { assetbundleName = "b.assetbundle" };
        BaseLoader loader = which == Early.BundleLoader
            ? M.LoadAssetBundleAsync("b.assetbundle")
            : M.LoadAssetAsync("B/first.txt", typeof(TextAsset))!;
        _fx.Step(5);
        Assert.False(loader.isDone);

        loader.Dispose();
        _fx.Step();

        Assert.DoesNotContain(M.prosessingAssetBundleAsyncLoader, l => ReferenceEquals(l, loader));
        Assert.DoesNotContain(M.prosessingAssetAsyncLoader, l => ReferenceEquals(l, loader));
    }
}
