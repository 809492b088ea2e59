/*
 * Builds atlases from small SVG files in temporary folders and checks the pixels, sizes, keys and
 * cache files that come out. Build lists the files, derives their key and rasterises them, and
 * Texel then reads single pixels relative to a picture's corner. Rows and Blocks make raw pixels
 * for the tests of what can be skipped or counts as opaque, which need no SVG. The cache tests go
 * through AtlasCache directly or through AtlasLoader, where Load says whether to save and the
 * caller then calls SaveQuietly.
 */
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Tests.Host;

public class AtlasTests
{
    /// <summary>
    /// Takes x and y from the picture's corner, not the page's. Negative values or values past the
    /// width or height reach the padding around it, which the edge test relies on.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Texel(AtlasImage atlas, AtlasRegion r, int x, int y)
    {
        var page = atlas.Pages[r.Page];
        // Four bytes a texel, with rows one page width apart. On a page 100 wide, texel (1, 0) of
        // a picture at (2, 2) starts at (2 * 100 + 2 + 1) * 4 = 812.
        int o = ((r.Y + y) * page.Width + r.X + x) * 4;
        var p = page.Pixels;
        return (p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    static AtlasImage Build(string dir, float scale = 1f)
    {
        // One list and one scale go into both the key and the build, so the key belongs to exactly
        // what is rasterised.
        var files = AtlasBuilder.ListSvgs(dir);
        return AtlasBuilder.Build(files, AtlasBuilder.KeyOf(files, scale), scale);
    }

    [Fact]
    public void Pictures_are_rasterised_at_their_viewBox_size_in_premultiplied_RGBA_order()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        Svgs.Write(dir, "halves", Svgs.Halves(40, 10, "#0000FF", "#00FF00"));
        Svgs.Write(dir, "ghost", Svgs.Rect(10, 10, "#FFFFFF", 0.5f));
        var atlas = Build(dir);

        var red = atlas.Entries[atlas.ByName["red"]];
        Assert.Equal((30, 20), (red.Picture.Width, red.Picture.Height));
        // Colours are sampled well inside the picture, where smoothing at an edge cannot change
        // them.
        Assert.Equal((255, 0, 0, 255), Texel(atlas, red.Picture, 15, 10));

        var halves = atlas.Entries[atlas.ByName["halves"]];
        Assert.Equal((0, 0, 255, 255), Texel(atlas, halves.Picture, 5, 5));
        Assert.Equal((0, 255, 0, 255), Texel(atlas, halves.Picture, 35, 5));

        // Premultiplied: half-transparent white is stored as half grey.
        var ghost = atlas.Entries[atlas.ByName["ghost"]];
        var g = Texel(atlas, ghost.Picture, 5, 5);
        // Half of 255 is 127.5, and the range leaves room for rounding. White with straight alpha
        // would keep red at 255, so red equal to alpha shows that the colour was multiplied.
        Assert.InRange(g.A, 126, 129);
        Assert.Equal(g.A, g.R);
    }

    [Theory]
    [InlineData(1280, 720, 8f / 12f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(3840, 2160, 1f)]
    [InlineData(1366, 768, 9f / 12f)]
    [InlineData(640, 360, 4f / 12f)]
    [InlineData(100, 50, 0.25f)]
    [InlineData(1080, 1080, 1f)]
    public void Art_is_rasterised_for_the_window_never_finer_than_the_reference(int width, int height, float expected)
    {
        // The cases fit the window height over 1080, taken up to the next twelfth and held between
        // 0.25 and 1: 768 / 1080 * 12 is 8.53, which gives 9/12, and 2160 stays at 1. The narrow
        // 1080 x 1080 window still gets 1, so a small width alone does not lower the scale. The
        // last argument is the number of decimals compared.
        Assert.Equal(expected, AtlasBuilder.ScaleFor(width, height), 4);
    }

    [Fact]
    public void A_scaled_atlas_holds_the_pictures_at_that_scale()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        Svgs.Write(dir, "dot", Svgs.Rect(2, 2, "#00FF00"));
        var atlas = Build(dir, 0.5f);
        var red = atlas.Entries[atlas.ByName["red"]];
        Assert.Equal((15, 10), (red.Picture.Width, red.Picture.Height));
        Assert.Equal((255, 0, 0, 255), Texel(atlas, red.Picture, 7, 5));
        // Tiny art keeps at least one texel.
        var dot = atlas.Entries[atlas.ByName["dot"]];
        // At half scale 2 x 2 comes to exactly one texel, and the empty failure list below shows
        // that such small art is not taken for a broken file.
        Assert.Equal((1, 1), (dot.Picture.Width, dot.Picture.Height));
        Assert.Empty(atlas.FailedFiles);
    }

    [Fact]
    public void Edges_are_repeated_into_the_padding_so_filtering_never_reads_a_neighbour()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        Svgs.Write(dir, "halves", Svgs.Halves(40, 10, "#0000FF", "#00FF00"));
        var atlas = Build(dir);
        var r = atlas.Entries[atlas.ByName["halves"]].Picture;
        // Each step looks p texels beyond the left, right, top and bottom edge and expects the
        // colour of the nearest edge texel. The left half is blue and the right half green, so a
        // copy from the wrong side would show.
        for (int p = 1; p <= AtlasBuilder.Padding; p++)
        {
            Assert.Equal((0, 0, 255, 255), Texel(atlas, r, -p, 5));
            Assert.Equal((0, 255, 0, 255), Texel(atlas, r, r.Width - 1 + p, 5));
            Assert.Equal((0, 0, 255, 255), Texel(atlas, r, 0, -p));
            Assert.Equal((0, 255, 0, 255), Texel(atlas, r, r.Width - 1, r.Height - 1 + p));
        }
    }

    [Fact]
    public void Built_in_pictures_come_first_and_a_broken_file_becomes_the_placeholder()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        Svgs.Write(dir, "good", Svgs.Rect(8, 8, "#123456"));
        // One file is SVG that breaks off inside a tag, the other is no XML at all. Both must fail
        // alone, without stopping the build.
        File.WriteAllText(Path.Combine(dir, "broken.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect");
        File.WriteAllText(Path.Combine(dir, "notsvg.svg"), "plain words");
        var atlas = Build(dir);

        // The placeholder and the white picture sit at fixed indexes, so code can reach them
        // without a lookup by name.
        Assert.Equal(AtlasImage.PlaceholderName, atlas.Entries[AtlasImage.Placeholder].Name);
        Assert.Equal(AtlasImage.WhiteName, atlas.Entries[AtlasImage.White].Name);
        Assert.Equal(["broken.svg", "notsvg.svg"], atlas.FailedFiles.Order(StringComparer.Ordinal));
        var placeholder = atlas.Entries[AtlasImage.Placeholder].Picture;
        // A broken file keeps its name in ByName and shares the placeholder's region, so looking
        // it up still finds something to draw.
        Assert.Equal(placeholder, atlas.Entries[atlas.ByName["broken"]].Picture);
        Assert.Equal(placeholder, atlas.Entries[atlas.ByName["notsvg"]].Picture);
        // The checker: magenta and black squares.
        Assert.Equal((255, 0, 255, 255), Texel(atlas, placeholder, 0, 0));
        Assert.Equal((0, 0, 0, 255), Texel(atlas, placeholder, 8, 0));
        var white = atlas.Entries[AtlasImage.White].Picture;
        Assert.Equal((255, 255, 255, 255), Texel(atlas, white, 1, 1));
    }

    [Fact]
    public void Large_pictures_keep_a_lower_resolution_and_art_wider_than_a_page_is_scaled_to_fit()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        // The strip covers 576,000 texels and stays whole, while the huge picture covers only
        // 500,000. It is therefore its width of 5000 that makes it shrink, and the backdrop's
        // 2,073,600 texels that make that one shrink.
        Svgs.Write(dir, "backdrop", Svgs.Rect(1920, 1080, "#336699"));
        Svgs.Write(dir, "huge", Svgs.Rect(5000, 100, "#336699"));
        Svgs.Write(dir, "strip", Svgs.Rect(1920, 300, "#336699"));
        var atlas = Build(dir);
        var backdrop = atlas.Entries[atlas.ByName["backdrop"]];
        // Art over the large-area limit keeps its shape at a lower resolution.
        Assert.InRange(backdrop.Picture.Width * backdrop.Picture.Height, AtlasBuilder.LargeArea * 0.98f, AtlasBuilder.LargeArea * 1.02f);
        Assert.Equal(1920d / 1080d, backdrop.Picture.Width / (double)backdrop.Picture.Height, 2);
        // A strip the size of the scenery's stays at full size.
        var strip = atlas.Entries[atlas.ByName["strip"]];
        Assert.Equal((1920, 300), (strip.Picture.Width, strip.Picture.Height));
        var huge = atlas.Entries[atlas.ByName["huge"]];
        // A picture needs its padding on both sides within the page, so the widest one is two
        // paddings narrower than the page.
        Assert.True(huge.Picture.Width <= AtlasBuilder.MaxPageSize - 2 * AtlasBuilder.Padding);
        // With no decimals compared, ratios from about 49.5 to 50.5 pass. The height is small
        // after scaling, so rounding it to a whole texel moves the ratio noticeably.
        Assert.Equal(50d, huge.Picture.Width / (double)huge.Picture.Height, 0);
        foreach (var page in atlas.Pages) Assert.True(page.Width <= AtlasBuilder.MaxPageSize && page.Height <= AtlasBuilder.MaxPageSize);
    }

    [Fact]
    public void The_key_follows_names_sizes_modification_times_and_the_scale_without_reading_the_art()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        Svgs.Write(dir, "a", Svgs.Rect(8, 8, "#FF0000"));
        var file = Path.Combine(dir, "a.svg");
        var time = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(file, time);
        // Lists the folder anew on each call, so every key reflects the files as they are at that
        // moment.
        string Key(float scale = 1f) => AtlasBuilder.KeyOf(AtlasBuilder.ListSvgs(dir), scale);
        string k1 = Key();
        Assert.Equal(k1, Key());
        Assert.NotEqual(k1, Key(0.5f));

        // An edit of the same length still moves the time.
        Svgs.Write(dir, "a", Svgs.Rect(8, 8, "#FF0001"));
        Assert.NotEqual(k1, Key());
        // With the old time back, the key is the old one although the colour is now #FF0001. This
        // shows that the key does not depend on the content.
        File.SetLastWriteTimeUtc(file, time);
        Assert.Equal(k1, Key());

        // One more byte with the time put back leaves the size as the only thing that can change
        // the key.
        File.AppendAllText(file, " ");
        File.SetLastWriteTimeUtc(file, time);
        Assert.NotEqual(k1, Key()); // a new size

        File.Move(file, Path.Combine(dir, "b.svg"));
        Assert.NotEqual(k1, Key());
        Assert.NotEqual(Key(), AtlasBuilder.KeyOf([]));
    }

    /// <summary>A picture 4 wide whose rows are "c" (clear), "s" (solid) or "h" (half transparent).</summary>
    static byte[] Rows(string rows)
    {
        // Each letter is one row of four texels, and each texel has four bytes, so eight letters
        // give 128 bytes.
        var px = new byte[rows.Length * 4 * 4];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < 4; x++)
            {
                byte a = rows[y] switch { 's' => 255, 'h' => 128, _ => 0 };
                int o = (y * 4 + x) * 4;
                // Only red and alpha are set, to the same value, which keeps the pixels valid as
                // premultiplied colour.
                px[o] = px[o + 3] = a;
            }
        return px;
    }

    [Theory]
    // Opaque all over: every row opaque, none worth leaving out.
    [InlineData("ssssssss", 8, null)]
    // Clear rows at the top go, but not the one next to the first picture row (filtering reads it).
    [InlineData("cccccccchhhhssss", 4, new[] { 7, 16 })]
    // A clear gap in the middle keeps one row on each side.
    [InlineData("hhcccccccccchhss", 2, new[] { 0, 3, 11, 16 })]
    // A row that is solid but for one texel is not opaque.
    [InlineData("hhhhhhhhhhhhhhhh", 0, null)]
    public void The_atlas_notes_which_rows_are_opaque_and_which_hold_nothing(string rows, int opaque, int[]? drawn)
    {
        // The runs are pairs of first row and the row after the last. In "hhcccccccccchhss" rows 2
        // to 11 are clear; rows 2 and 11 stay as neighbours, which gives 0 to 3 and 11 to 16. The
        // runs are null when no rows are worth leaving out.
        var (opaqueRows, runs) = AtlasBuilder.Coverage(Rows(rows), 4, rows.Length);
        Assert.Equal(opaque, opaqueRows);
        Assert.Equal(drawn, runs);
    }

    /// <summary>A picture of w x h clear texels with solid blocks (x, y, width, height) in it.</summary>
    static byte[] Blocks(int w, int h, params (int X, int Y, int W, int H)[] blocks)
    {
        // The array starts out clear. A block must lie inside the picture, because an x past the
        // width would land in the next row.
        var px = new byte[w * h * 4];
        foreach (var b in blocks)
            for (int y = b.Y; y < b.Y + b.H; y++)
                for (int x = b.X; x < b.X + b.W; x++)
                    px[(y * w + x) * 4 + 3] = px[(y * w + x) * 4] = 255;
        return px;
    }

    public static TheoryData<int, int, (int, int, int, int)[]> PieceCases => new()
    {
        // One small block in a corner, one in the middle of a wide strip, two far apart, a thin diagonal-ish pair.
        { 64, 64, [(5, 5, 10, 10)] },
        { 400, 60, [(180, 20, 40, 10)] },
        { 128, 128, [(0, 0, 8, 8), (120, 120, 8, 8)] },
        { 100, 70, [(3, 60, 90, 1), (50, 0, 1, 70)] },
    };

    [Theory]
    [MemberData(nameof(PieceCases))]
    public void The_parts_worth_drawing_hold_everything_filtering_reads_and_never_overlap(int w, int h, (int, int, int, int)[] blocks)
    {
        var px = Blocks(w, h, blocks);
        // Pieces gives a flat array with four numbers a part: x, y, width and height. The loop
        // below therefore moves on by four.
        var pieces = AtlasBuilder.Pieces(px, w, h);
        Assert.NotNull(pieces);
        // Counts how many parts cover each texel. The count serves three checks: no overlap,
        // nothing needed left out, and enough area saved.
        var covered = new int[w * h];
        for (int i = 0; i < pieces.Length; i += 4)
        {
            Assert.True(pieces[i] >= 0 && pieces[i + 1] >= 0 && pieces[i + 2] > 0 && pieces[i + 3] > 0);
            Assert.True(pieces[i] + pieces[i + 2] <= w && pieces[i + 1] + pieces[i + 3] <= h);
            for (int y = pieces[i + 1]; y < pieces[i + 1] + pieces[i + 3]; y++)
                for (int x = pieces[i]; x < pieces[i] + pieces[i + 2]; x++) covered[y * w + x]++;
        }
        // A texel covered by two parts would be blended twice where it is half transparent.
        Assert.All(covered, c => Assert.True(c <= 1, "parts overlap"));
        long area = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                area += covered[y * w + x];
                // Every texel within one of a texel that is not clear is drawn.
                bool near = false;
                // The neighbourhood is clipped at the picture's edges. For the block at (5, 5) of
                // 10 x 10, which fills 5 to 14, the texels from 4 to 15 must be covered in both
                // directions.
                for (int yy = Math.Max(0, y - 1); yy <= Math.Min(h - 1, y + 1); yy++)
                    for (int xx = Math.Max(0, x - 1); xx <= Math.Min(w - 1, x + 1); xx++)
                        near |= px[(yy * w + xx) * 4 + 3] != 0;
                if (near) Assert.True(covered[y * w + x] == 1, "texel " + x + "," + y + " is left out");
            }
        // Splitting has to save at least a tenth of the area: of 64 x 64 = 4096 texels at most
        // 3686 may be drawn. The cast makes the product a long before it is multiplied by 9.
        Assert.True(area <= (long)w * h * 9 / 10);
    }

    [Fact]
    public void A_picture_with_little_to_leave_out_is_drawn_whole()
    {
        Assert.Null(AtlasBuilder.Pieces(Blocks(64, 64, (0, 0, 64, 64)), 64, 64));
        // With its margin of one texel the block takes 62 x 62 = 3844 of 4096 texels, more than
        // nine tenths, so parts would save too little.
        Assert.Null(AtlasBuilder.Pieces(Blocks(64, 64, (2, 2, 60, 60)), 64, 64));
        Assert.Null(AtlasBuilder.Pieces(Blocks(16, 16, (0, 0, 2, 2)), 16, 16)); // too small to be worth parts
    }

    [Fact]
    public void Only_parts_opaque_with_the_texels_around_them_count_as_hiding_what_is_behind()
    {
        // A 64x64 block inside a 128x128 clear picture: the cells wholly inside it (with a texel to spare) are solid.
        var px = Blocks(128, 128, (32, 32, 64, 64));
        var solid = AtlasBuilder.Solid(px, 128, 128);
        Assert.NotNull(solid);
        // Solid uses the same four numbers a rectangle. Each rectangle is widened by one texel on
        // every side and clipped to the picture, and all of that must have full alpha. The block
        // fills 32 to 95, so a rectangle can reach from 33 to 94 at most.
        for (int i = 0; i < solid.Length; i += 4)
            for (int y = Math.Max(0, solid[i + 1] - 1); y < Math.Min(128, solid[i + 1] + solid[i + 3] + 1); y++)
                for (int x = Math.Max(0, solid[i] - 1); x < Math.Min(128, solid[i] + solid[i + 2] + 1); x++)
                    Assert.Equal(255, px[(y * 128 + x) * 4 + 3]);
        Assert.Null(AtlasBuilder.Solid(Blocks(128, 128, (0, 0, 7, 128)), 128, 128)); // nothing a cell wide
    }

    [Fact]
    public void A_picture_whose_rows_are_each_one_colour_is_told_apart()
    {
        // Every texel of a row gets the same four bytes while the rows differ from each other. The
        // largest value is 7 * 30 + 3 = 213, so no byte wraps round.
        var px = new byte[16 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                for (int c = 0; c < 4; c++) px[(y * 16 + x) * 4 + c] = (byte)(y * 30 + c);
        Assert.True(AtlasBuilder.UniformRows(px, 16, 8));
        // Raises one colour channel of one texel in row 3 by one, from 91 to 92: the smallest
        // possible difference must count.
        px[(3 * 16 + 9) * 4 + 1]++;
        Assert.False(AtlasBuilder.UniformRows(px, 16, 8));
    }

    [Fact]
    public void An_opaque_row_with_one_transparent_texel_is_not_opaque()
    {
        var px = Rows("ssss");
        px[(3 * 4 + 2) * 4 + 3] = 254;
        // Opaque rows are counted from the bottom up and the count ends at the first row that is
        // not opaque. A flaw in the last of four rows therefore gives 0, although the three above
        // it are opaque.
        Assert.Equal(0, AtlasBuilder.Coverage(px, 4, 4).OpaqueRows);
        px = Rows("ssss");
        px[(1 * 4 + 2) * 4 + 3] = 254;
        // Here the flaw is in row 1, so rows 2 and 3 count and the opaque row 0 above the flaw
        // does not.
        Assert.Equal(2, AtlasBuilder.Coverage(px, 4, 4).OpaqueRows);
    }

    [Fact]
    public void A_saved_atlas_loads_back_identical_and_replaces_older_caches()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        var cache = Path.Combine(tmp.Path, "cache");
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        Svgs.Write(dir, "tall", Svgs.Rect(10, 1300, "#00FF00"));
        // The broken file puts something in FailedFiles, so the comparison after loading also
        // covers that list.
        File.WriteAllText(Path.Combine(dir, "broken.svg"), "<svg");
        var built = Build(dir);
        AtlasCache.Save(cache, built);
        // The new colour gives the folder another key, so the second save belongs to another atlas
        // and has to clear the first one's files.
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FE0000"));
        var rebuilt = Build(dir);
        AtlasCache.Save(cache, rebuilt);

        Assert.Null(AtlasCache.TryLoad(cache, built.Hash)); // the older one is gone
        var loaded = AtlasCache.TryLoad(cache, rebuilt.Hash);
        Assert.NotNull(loaded);
        Assert.True(loaded.FromCache);
        Assert.Equal(rebuilt.Entries, loaded.Entries);
        Assert.Equal(rebuilt.FailedFiles, loaded.FailedFiles);
        Assert.Equal(rebuilt.Pages.Count, loaded.Pages.Count);
        for (int p = 0; p < rebuilt.Pages.Count; p++)
        {
            Assert.Empty(loaded.Pages[p].Pixels); // left in the file until the upload
            // LoadPixels reads the page from its cache file, so this compares what was written
            // with what was rasterised.
            Assert.Equal(rebuilt.Pages[p].Pixels, loaded.Pages[p].LoadPixels());
        }
        // The files of an atlas start with its hash, so any other name here would be a leftover of
        // the first save.
        Assert.All(Directory.GetFiles(cache), f => Assert.StartsWith(rebuilt.Hash, Path.GetFileName(f), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("index-truncated")]
    [InlineData("index-garbled")]
    [InlineData("page-missing")]
    [InlineData("page-truncated")]
    [InlineData("page-a-folder")]
    [InlineData("index-pipe")]
    [InlineData("page-pipe")]
    [InlineData("page-link")]
    public void A_damaged_cache_is_reported_once_and_the_art_is_rasterised_again(string damage)
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        var cache = Path.Combine(tmp.Path, "cache");
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        var log = new ListLoggerFactory();
        var first = AtlasLoader.Load(dir, cache, log.CreateLogger("t"), out bool save);
        // Nothing is cached yet, so the loader asks for a save. The test needs that save, as it
        // gives the files to damage.
        Assert.True(save);
        AtlasLoader.SaveQuietly(cache, first, log.CreateLogger("t"));
        var index = Directory.GetFiles(cache, "*.index").Single();
        var page = Directory.GetFiles(cache, "*.rgba").First();
        switch (damage)
        {
            case "index-truncated": File.WriteAllText(index, File.ReadAllText(index)[..40]); break;
            // The first line and the hash are those of a proper index, so the fault has to be
            // found in the page line itself.
            case "index-garbled": File.WriteAllText(index, "skyknight-atlas 1\n" + first.Hash + "\npage\tx\t1\nend"); break;
            case "page-missing": File.Delete(page); break;
            case "page-truncated": File.WriteAllBytes(page, File.ReadAllBytes(page)[..100]); break;
            case "page-a-folder":
                File.Delete(page);
                Directory.CreateDirectory(page);
                break;
            // Opening a pipe for reading waits until something writes to it, so the loader has to
            // see what kind of file it is before opening it, or this test would hang.
            case "index-pipe": File.Delete(index); Mkfifo(index); break;
            case "page-pipe": File.Delete(page); Mkfifo(page); break;
            // The link leads to the page's own unchanged bytes, so it is refused for being a link
            // and not for its content.
            case "page-link":
                File.Move(page, page + ".real");
                File.CreateSymbolicLink(page, page + ".real");
                break;
        }

        var again = AtlasLoader.Load(dir, cache, log.CreateLogger("t"), out save);
        Assert.False(again.FromCache);
        // Asking for a save again is what lets the damaged cache be replaced.
        Assert.True(save);
        // The log has been collecting since the first load, so the count also shows that an empty
        // cache gave no such warning.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "damaged"));
        Assert.Equal(first.Entries, again.Entries);
    }

    /// <summary>
    /// Uses the mkfifo command, which must be on the path; a failure to make the pipe ends the test
    /// here and is not mistaken for a result of the loader.
    /// </summary>
    static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Clearing_older_caches_deletes_only_files_named_as_the_cache_names_them_never_links()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        var cache = Path.Combine(tmp.Path, "cache");
        var elsewhere = tmp.Sub("elsewhere");
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        var built = Build(dir);
        Directory.CreateDirectory(cache);
        string old = "0123456789abcdef0123456789abcdef";
        // The cache's names are 32 hex digits followed by .index, by two numbers and .png, or by
        // one number and .rgba.
        string[] ours = [old + ".index", old + ".0.0.png", old + ".1.12.png", old + ".0.rgba", old + ".3.rgba"];
        // Each of these misses the pattern in some part: no hash in front, one number where two
        // belong, or a letter where a number belongs.
        string[] theirs = ["notes.png", "holiday.index", "picture.0.0.png", old + ".0.png", old + ".x.0.png", "readme.txt", "photo.0.rgba", old + ".x.rgba"];
        foreach (var name in ours.Concat(theirs)) File.WriteAllText(Path.Combine(cache, name), "x");
        File.WriteAllText(Path.Combine(elsewhere, "target.png"), "keep");
        // The link's name fits the pattern, so the only thing that can save it from deletion is
        // that it is a link.
        File.CreateSymbolicLink(Path.Combine(cache, "fedcba9876543210fedcba9876543210.0.0.png"), Path.Combine(elsewhere, "target.png"));

        AtlasCache.Save(cache, built);

        foreach (var name in ours) Assert.False(File.Exists(Path.Combine(cache, name)), name + " should have gone");
        foreach (var name in theirs) Assert.True(File.Exists(Path.Combine(cache, name)), name + " is not the cache's");
        // LinkTarget is null unless the entry itself is a link, so this looks at the link and not
        // at the file behind it.
        Assert.NotNull(new FileInfo(Path.Combine(cache, "fedcba9876543210fedcba9876543210.0.0.png")).LinkTarget);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(elsewhere, "target.png")));
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_not_used()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        var elsewhere = tmp.Sub("elsewhere");
        // The name is one the cache could have given, so clearing old caches through the link
        // would delete it.
        File.WriteAllText(Path.Combine(elsewhere, "0123456789abcdef0123456789abcdef.index"), "someone else's");
        var cache = Path.Combine(tmp.Path, "cache");
        Directory.CreateSymbolicLink(cache, elsewhere);
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        var log = new ListLoggerFactory();

        var image = AtlasLoader.Load(dir, cache, log.CreateLogger("t"), out bool save);
        // Saving is tried although the loader advised against it, because the save must refuse the
        // linked folder by itself. The single warning asserted below covers both calls.
        AtlasLoader.SaveQuietly(cache, image, log.CreateLogger("t"));

        Assert.False(save);
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "not cached"));
        Assert.Equal(["0123456789abcdef0123456789abcdef.index"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }

    [Fact]
    public void The_second_load_comes_from_the_cache()
    {
        using var tmp = new TempDir();
        var dir = tmp.Sub("sprites");
        var cache = Path.Combine(tmp.Path, "cache");
        Svgs.Write(dir, "red", Svgs.Rect(30, 20, "#FF0000"));
        var log = new ListLoggerFactory().CreateLogger("t");
        var first = AtlasLoader.Load(dir, cache, log, out bool save);
        Assert.False(first.FromCache);
        // Load only reports that the atlas should be saved, so without this call the second load
        // would find no cache.
        AtlasLoader.SaveQuietly(cache, first, log);
        var second = AtlasLoader.Load(dir, cache, log, out save);
        Assert.True(second.FromCache);
        Assert.False(save);
    }
}
