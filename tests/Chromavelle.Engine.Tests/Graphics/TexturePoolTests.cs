/*
 * Tests of a pool that keeps returned textures for reuse, up to a fixed capacity. Rent hands out a
 * kept texture of the same size or creates a new one, and Return stores it or destroys it when the
 * pool is full. A reused texture must show none of its previous renter's settings, and the pool
 * must work from several threads at once.
 */
using Chromavelle.Engine.Graphics;

namespace Chromavelle.Engine.Tests.Graphics;

public sealed class TexturePoolTests
{
    [Fact]
    public void Rent_AfterReturn_GivesTheSameTextureBackLookingNewWithAllOfItToUpload()
    {
        var pool = new TexturePool(2);
        var first = pool.Rent(8, 4, "a");
        // Every setting is moved away from the value expected after renting, so a property missed
        // by the reset is caught.
        first.Filter = FilterMode.Point;
        first.Wrap = WrapMode.Repeat;
        first.GpuChannels = GpuChannels.Alpha;
        first.Fill(Color32.Black);
        first.Apply();
        Assert.True(first.TryTakeUpload(out _));
        // Leaves an unapplied write behind after the upload was taken. The next renter must see
        // neither this dirty pixel nor an empty pending upload, but the full 8 by 4.
        first.SetPixel(1, 1, Color32.Black);

        pool.Return(first);
        var again = pool.Rent(8, 4, "b");

        Assert.Same(first, again);
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(("b", FilterMode.Bilinear, WrapMode.Clamp, GpuChannels.Rgba, 0), (again.Name, again.Filter, again.Wrap, again.GpuChannels, again.ApplyCount));
        Assert.True(again.DirtyRect.IsEmpty);
        Assert.Equal(new RectInt(0, 0, 8, 4), again.PendingUpload);
        Assert.Equal(0, pool.FreeCount);
    }

    [Fact]
    public void Rent_OtherSize_IsANewTextureAndTheKeptOneStays()
    {
        var pool = new TexturePool(2);
        var kept = pool.Rent(8, 8, "a");
        pool.Return(kept);

        var other = pool.Rent(8, 4, "b");

        Assert.NotSame(kept, other);
        Assert.Equal((8, 4), (other.Width, other.Height));
        Assert.True(pool.Holds(kept));
    }

    /// <summary>
    /// All four kept textures have the same size, so only layout and name can decide. Two Alpha
    /// textures compete for "mask" and the name settles it; "art_2" then gets the remaining Alpha
    /// one.
    /// </summary>
    [Fact]
    public void Rent_SameSizeKeptInSeveralLayouts_PrefersTheSameLayoutThenTheSameName()
    {
        var pool = new TexturePool(4);
        var codes = pool.Rent(8, 8, "codes", GpuChannels.RedGreen);
        var mask = pool.Rent(8, 8, "mask", GpuChannels.Alpha);
        var art = pool.Rent(8, 8, "art_1", GpuChannels.Alpha);
        var origin = pool.Rent(8, 8, "origin_1");
        foreach (var t in new[] { codes, mask, art, origin })
        {
            pool.Return(t);
        }

        var maskAgain = pool.Rent(8, 8, "mask", GpuChannels.Alpha);
        var otherArt = pool.Rent(8, 8, "art_2", GpuChannels.Alpha);
        var otherOrigin = pool.Rent(8, 8, "origin_2", GpuChannels.Rgba);
        // Only the RedGreen texture is left by now. It is reused despite its layout and must
        // switch to Rgba, which is also what a rent without a layout asks for.
        var lastOne = pool.Rent(8, 8, "origin_3");

        Assert.Same(mask, maskAgain);
        Assert.Same(art, otherArt);
        Assert.Same(origin, otherOrigin);
        Assert.Same(codes, lastOne);
        Assert.Equal(GpuChannels.Rgba, lastOne.GpuChannels);
    }

    /// <summary>
    /// With room for two, the second return of the same texture must not use up a place, or b would
    /// be turned away. The full pool destroys c, while a destroyed texture and null are passed over
    /// without an error.
    /// </summary>
    [Fact]
    public void Return_BeyondCapacityTwiceOrDestroyed_KeepsEachOnceAndDestroysTheRest()
    {
        var pool = new TexturePool(2);
        var a = new Texture2D(4, 4);
        var b = new Texture2D(4, 4);
        var c = new Texture2D(4, 4);
        var gone = new Texture2D(4, 4);
        gone.Destroy();

        pool.Return(a);
        pool.Return(a);
        pool.Return(b);
        pool.Return(c);
        pool.Return(gone);
        pool.Return(null);

        Assert.Equal(2, pool.FreeCount);
        Assert.True(pool.Holds(a) && pool.Holds(b));
        Assert.True(c.IsDestroyed);
        Assert.False(pool.Holds(gone));
        // Had a been stored twice, both rents could give the same texture.
        Assert.NotSame(pool.Rent(4, 4, "x"), pool.Rent(4, 4, "y"));
        Assert.Equal(0, pool.FreeCount);
    }

    [Fact]
    public void RentAndReturn_FromManyThreads_NeverHandOneTextureToTwoRenters()
    {
        var pool = new TexturePool(4);
        var holders = new System.Collections.Concurrent.ConcurrentDictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        int clashes = 0;
        Parallel.For(0, 2000, i =>
        {
            var t = pool.Rent(2, 2, "t");
            // Adding fails only when another renter still holds this very texture, as keys are
            // compared by reference.
            if (!holders.TryAdd(t, i))
            {
                Interlocked.Increment(ref clashes);
            }

            // The entry must go before the texture does. In the opposite order another thread
            // could rent it in between and be counted as a clash.
            holders.TryRemove(t, out _);
            pool.Return(t);
        });

        Assert.Equal(0, clashes);
        // Every renter has returned its texture by now, so at least one is kept and never more
        // than the capacity of 4.
        Assert.InRange(pool.FreeCount, 1, 4);
    }
}
