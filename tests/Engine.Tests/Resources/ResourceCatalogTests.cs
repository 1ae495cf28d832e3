/*
 * Pins down the contract of a catalog that maps slash-separated paths to objects or to factories
 * that build them on demand. Each test registers entries in its own catalog, then loads them
 * directly, by folder or through asynchronous requests. Requests stay pending until Tick is
 * called, which completes them, raises their Completed handlers and passes on a factory's
 * exception. Loading also fixes an entry: the same object is returned from then on, and its path
 * can no longer be registered again.
 */
namespace Shardfall.Engine.Tests;

public sealed class ResourceCatalogTests
{
    private sealed class Wave : Asset
    {
        public int enemies;
    }

    /// <summary>
    /// Does not derive from Asset, which shows that the catalog accepts plain objects and that
    /// lookups filter by type.
    /// </summary>
    private sealed class Sprite
    {
    }

    [Fact]
    public void A_path_always_gives_the_same_object_and_a_factory_runs_once()
    {
        var catalog = new ResourceCatalog();
        // Counts factory runs. It must stay 0 after registration and reach exactly 1 after loads
        // by path, by folder and by request.
        var built = 0;
        catalog.Register("waves/first", () =>
        {
            built++;
            return new Wave { enemies = 3 };
        });
        var sprite = new Sprite();
        catalog.Register("sprites/ship", sprite);

        Assert.Equal(0, built);
        var wave = catalog.Load<Wave>("waves/first");
        Assert.NotNull(wave);
        Assert.Same(wave, catalog.Load("waves/first"));
        Assert.Same(wave, Assert.Single(catalog.LoadAll<Wave>("waves")));
        var request = catalog.LoadAsync<Wave>("waves/first");
        catalog.Tick();
        Assert.Same(wave, request.Asset);
        Assert.Equal(1, built);

        Assert.Same(sprite, catalog.Load<Sprite>("sprites/ship"));
        // Asking for a base type succeeds, so the type test is assignability and not an exact
        // match.
        Assert.Same(sprite, catalog.Load<object>("sprites/ship"));
    }

    [Fact]
    public void Missing_paths_and_other_types_load_as_null()
    {
        var catalog = new ResourceCatalog();
        catalog.Register("sprites/ship", new Sprite());

        // A type mismatch gives null just as a missing path does, so a caller cannot tell the two
        // apart from the result alone.
        Assert.Null(catalog.Load<Wave>("sprites/ship"));
        Assert.Null(catalog.Load<Sprite>("sprites/none"));
        // Lookup is case-sensitive, and a leading slash is not trimmed: both spellings simply
        // miss.
        Assert.Null(catalog.Load("Sprites/ship"));
        Assert.Null(catalog.Load("/sprites/ship"));
        Assert.True(catalog.Exists("sprites/ship"));
        // A folder is only a shared prefix of paths, not an entry of its own.
        Assert.False(catalog.Exists("sprites"));
    }

    [Fact]
    public void Load_all_takes_everything_under_a_folder_of_the_type_in_ordinal_order()
    {
        var catalog = new ResourceCatalog();
        // The paths probe the edges of folder matching: "wavesX/c" shares the letters but not the
        // folder, and "other/waves/d" has the folder name further down. Ordinal order compares
        // character codes, so 'B' (66) comes before '_' (95), 'a' (97) and 'b' (98).
        foreach (var path in new[] { "waves/b", "waves/B", "waves/a/deep", "waves/a", "waves/_first", "wavesX/c", "other/waves/d" })
        {
            catalog.Register(path, new Wave());
        }

        catalog.Register("waves/sprite", new Sprite());

        // The names are the last path segments, so "waves/a/deep" shows up as "deep", right after
        // "waves/a", which is its prefix.
        Assert.Equal(
            new[] { "B", "_first", "a", "deep", "b" },
            catalog.LoadAll<Wave>("waves").Select(w => w.name));
        Assert.Equal(new[] { "B", "_first", "a", "deep", "b" }, catalog.LoadAll<Wave>("waves/").Select(w => w.name));
        Assert.Single(catalog.LoadAll<Sprite>("waves"));
        // An empty folder selects the whole catalog: all seven waves, with the sprite filtered out
        // by type.
        Assert.Equal(7, catalog.LoadAll<Wave>("").Count);
        Assert.Empty(catalog.LoadAll<Wave>("none"));
        Assert.Equal(catalog.Paths.OrderBy(p => p, StringComparer.Ordinal), catalog.Paths);
    }

    [Fact]
    public void Assets_without_a_name_are_named_after_their_last_path_segment()
    {
        var catalog = new ResourceCatalog();
        var named = new Wave { name = "Authored" };
        catalog.Register("waves/named", named);
        // A factory's asset does not exist at registration, so its name can only be filled in once
        // it has been built.
        catalog.Register("waves/lazy", () => new Wave());

        Assert.Equal("Authored", catalog.Load<Wave>("waves/named")!.name);
        Assert.Equal("lazy", catalog.Load<Wave>("waves/lazy")!.name);
    }

    [Fact]
    public void Registering_again_replaces_until_the_path_is_loaded()
    {
        var catalog = new ResourceCatalog();
        var first = new Wave();
        var second = new Wave();
        catalog.Register("waves/w", first);
        // A factory may replace an instance as long as nobody has loaded the path; the first
        // object is then never handed out.
        catalog.Register("waves/w", () => second);

        Assert.Same(second, catalog.Load("waves/w"));
        // After a load, callers may hold the object, so replacing it would give two objects for
        // one path. Even the refused attempts must leave the loaded object in place.
        Assert.Throws<InvalidOperationException>(() => catalog.Register("waves/w", first));
        Assert.Throws<InvalidOperationException>(() => catalog.Register("waves/w", () => first));
        Assert.Same(second, catalog.Load("waves/w"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/waves/w")]
    [InlineData("waves/")]
    [InlineData("waves//w")]
    [InlineData("waves\\w")]
    public void Malformed_paths_cannot_be_registered(string path)
    {
        // The data covers an empty path, a leading, trailing or doubled slash, and a backslash.
        // Unlike lookup, which returns null for such a path, registration throws.
        Assert.Throws<ArgumentException>(() => new ResourceCatalog().Register(path, new Wave()));
    }

    [Fact]
    public void Factories_that_return_null_or_load_themselves_fail_loudly()
    {
        var catalog = new ResourceCatalog();
        catalog.Register("broken/null", () => null!);
        // The factory asks for its own path while it is still running. The catalog must notice
        // this, since unchecked recursion would overflow the stack and end the process.
        catalog.Register("broken/loop", () => catalog.Load("broken/loop")!);

        Assert.Throws<InvalidOperationException>(() => catalog.Load("broken/null"));
        Assert.Throws<InvalidOperationException>(() => catalog.Load("broken/loop"));
    }

    [Fact]
    public void Async_load_completes_at_the_next_tick_and_raises_completed_once()
    {
        var catalog = new ResourceCatalog();
        var wave = new Wave();
        catalog.Register("waves/w", wave);

        var request = catalog.LoadAsync<Wave>("waves/w");
        // A missing path is not an error for a request: it is accepted now and completes with a
        // null asset.
        var missing = catalog.LoadAsync<Wave>("waves/none");
        var calls = new List<string>();
        request.Completed += r => calls.Add("done " + (r.Asset == wave));

        // The instance is already registered, yet the request must not finish early, so callers
        // have time to attach handlers before the next Tick.
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Null(request.Asset);
        Assert.Empty(calls);

        catalog.Tick();

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Same(wave, request.Asset);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
        Assert.Equal(new[] { "done True" }, calls);

        // A handler added after completion still gets its call, while the second Tick does not
        // repeat the first handler's.
        request.Completed += _ => calls.Add("late");
        catalog.Tick();
        Assert.Equal(new[] { "done True", "late" }, calls);
    }

    [Fact]
    public void A_request_made_while_completing_waits_for_the_following_tick()
    {
        var catalog = new ResourceCatalog();
        catalog.Register("a", new Wave());
        catalog.Register("b", new Wave());
        ResourceRequest<Wave>? chained = null;
        // The handler runs inside Tick and queues another request. Completing that one in the same
        // Tick would let a chain of requests prolong a single Tick without limit.
        catalog.LoadAsync<Wave>("a").Completed += _ => chained = catalog.LoadAsync<Wave>("b");

        catalog.Tick();
        Assert.NotNull(chained);
        Assert.False(chained!.IsDone);
        Assert.Equal(1, catalog.PendingRequestCount);

        catalog.Tick();
        Assert.True(chained.IsDone);
        Assert.Equal(0, catalog.PendingRequestCount);
    }

    [Fact]
    public void A_failing_factory_still_completes_every_request_and_surfaces_its_exception()
    {
        var catalog = new ResourceCatalog();
        catalog.Register("bad", () => throw new InvalidOperationException("corrupt record"));
        catalog.Register("good", new Wave());
        // The failing request is queued first, so the good one completing shows that the exception
        // does not cut Tick short.
        var bad = catalog.LoadAsync<Wave>("bad");
        var good = catalog.LoadAsync<Wave>("good");
        var badCompleted = false;
        bad.Completed += _ => badCompleted = true;

        // Tick throws only after both requests have been completed, so a caller that catches the
        // exception still finds them in a finished state.
        var error = Assert.Throws<InvalidOperationException>(catalog.Tick);

        Assert.Equal("corrupt record", error.Message);
        Assert.True(bad.IsDone && badCompleted);
        Assert.Null(bad.Asset);
        // The request keeps the very exception object that Tick threw, so code holding only the
        // request can learn why its asset is null.
        Assert.Same(error, bad.Error);
        Assert.True(good.IsDone);
        Assert.NotNull(good.Asset);
    }
}
