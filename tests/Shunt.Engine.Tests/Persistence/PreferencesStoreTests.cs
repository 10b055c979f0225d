/*
 * Tests the preferences store, which keeps int, float and string values by key in one JSON file.
 * Setters change memory only; Flush, Close or Dispose writes the file, and a second Open on the
 * same path plays the part of the next start of the game. Each test works in its own temporary
 * folder and collects the store's warnings in a list. The tests cover exact round trips, reads
 * with the wrong type, files that cannot be parsed, odd things planted at the file's names, and
 * writes that fail part way.
 */
using System.Text;

namespace Shunt.Engine.Tests.Persistence;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder m_folder = new();
    /// <summary>
    /// Stores opened in the same test share this list, so an assertion on it covers the warnings of
    /// the earlier stores as well as the latest.
    /// </summary>
    private readonly List<string> m_warnings = [];

    private string PrefsPath => m_folder.File(PreferencesStore.FILE_NAME);

    public void Dispose() => m_folder.Dispose();

    private PreferencesStore Open(IFileSystem? fileSystem = null) => new(PrefsPath, m_warnings.Add, fileSystem);

    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        // The block ends before the reopen, so the second store can learn the values only from the
        // disk.
        using (PreferencesStore store = Open())
        {
            store.SetInt("CUR_LEVEL_INDEX_KEY", 12);
            store.SetInt("MIN", int.MinValue);
            store.SetFloat("BGM_VOLUME_KEY", 0.75f);
            store.SetString("FINISH_GUIDE_KEY", "1,2,3");
            // Quotes, a newline, a backslash, a two-byte character and a surrogate pair go into
            // the key as well as the value, because both have to be escaped and encoded.
            store.SetString("odd \"key\"\n\u00e9\U0001F682", "line\none \"quoted\" \\ \u00e9\U0001F682");
            store.SetString("EMPTY", "");
            store.Flush();
        }
        PreferencesStore reopened = Open();
        Assert.Equal(12, reopened.GetInt("CUR_LEVEL_INDEX_KEY"));
        Assert.Equal(int.MinValue, reopened.GetInt("MIN"));
        Assert.Equal(0.75f, reopened.GetFloat("BGM_VOLUME_KEY"));
        Assert.Equal("1,2,3", reopened.GetString("FINISH_GUIDE_KEY"));
        Assert.Equal("line\none \"quoted\" \\ \u00e9\U0001F682", reopened.GetString("odd \"key\"\n\u00e9\U0001F682"));
        Assert.True(reopened.HasKey("EMPTY"));
        // A stored empty string is a value: it comes back as "" and not as the default that a
        // missing key would give.
        Assert.Equal("", reopened.GetString("EMPTY", "default"));
        Assert.False(reopened.HasUnflushedChanges);
        Assert.Empty(m_warnings);
    }

    [Fact]
    public void A_key_of_another_type_reads_as_the_default_and_says_so_once()
    {
        // Both entries are well formed but hold a type the game does not ask for, so the file is
        // accepted and the mismatch appears only on reading.
        File.WriteAllText(PrefsPath, "{\"CUR_LEVEL_INDEX_KEY\": {\"string\": \"x\"}, \"BGM_VOLUME_KEY\": {\"int\": 1}}");
        PreferencesStore store = Open();

        Assert.Equal(0, store.GetInt("CUR_LEVEL_INDEX_KEY"));
        // The repeated read gives the same default but adds no second warning, as the expected
        // list below shows.
        Assert.Equal(0, store.GetInt("CUR_LEVEL_INDEX_KEY"));
        Assert.Equal(0.5f, store.GetFloat("BGM_VOLUME_KEY", 0.5f));
        // Reading with the stored type still works after the mismatch: the default was handed out,
        // and the stored value was not replaced.
        Assert.Equal("x", store.GetString("CUR_LEVEL_INDEX_KEY"));

        Assert.Equal(
            [
                $"Preferences: {PrefsPath}: \"CUR_LEVEL_INDEX_KEY\" holds a string, not an int; reading 0 instead.",
                $"Preferences: {PrefsPath}: \"BGM_VOLUME_KEY\" holds an int, not a float; reading 0.5 instead.",
            ],
            m_warnings);
    }

    [Theory]
    [InlineData(0x3DCCCCCD)] // 0.1
    [InlineData(0x3EAAAAAB)] // 1/3
    [InlineData(unchecked((int)0x80000000))] // -0
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x007FFFFF)] // largest subnormal
    [InlineData(0x7F7FFFFF)] // float.MaxValue
    [InlineData(unchecked((int)0xFF7FFFFF))] // float.MinValue
    [InlineData(0x7F800000)] // +infinity
    [InlineData(unchecked((int)0xFF800000))] // -infinity
    public void A_float_reads_back_bit_for_bit(int bits)
    {
        // The comparison is made on bits because 0 and -0 are equal as floats, yet their patterns
        // 0x00000000 and 0x80000000 differ. A lost sign would otherwise go unnoticed.
        float value = BitConverter.Int32BitsToSingle(bits);
        using (PreferencesStore store = Open())
        {
            store.SetFloat("F", value);
        }
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(Open().GetFloat("F")));
    }

    [Fact]
    public void NaN_and_a_sweep_of_random_floats_read_back_exactly()
    {
        // The fixed seed draws the same 2000 patterns on each run of the same runtime, so a
        // failure can be repeated.
        var random = new Random(20240611);
        var expected = new int[2000];
        using (PreferencesStore store = Open())
        {
            store.SetFloat("NAN", float.NaN);
            for (int i = 0; i < expected.Length; i++)
            {
                int bits;
                // Patterns with all exponent bits set are drawn again. They are infinities, which
                // the theory above covers, or NaNs, whose remaining bits cannot be carried by the
                // single text "NaN" in the file.
                do
                {
                    bits = random.Next(int.MinValue, int.MaxValue);
                }
                while (!float.IsFinite(BitConverter.Int32BitsToSingle(bits)));
                expected[i] = bits;
                store.SetFloat("F" + i, BitConverter.Int32BitsToSingle(bits));
            }
        }
        PreferencesStore reopened = Open();
        // The default of 1 separates a NaN that was read from a key that was lost.
        Assert.True(float.IsNaN(reopened.GetFloat("NAN", 1f)));
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], BitConverter.SingleToInt32Bits(reopened.GetFloat("F" + i)));
        }
    }

    [Fact]
    public void The_file_keeps_each_type_and_sorts_the_keys()
    {
        using (PreferencesStore store = Open())
        {
            store.SetString("b", "x");
            store.SetFloat("a", 0.5f);
            store.SetInt("C", -3);
            store.SetFloat("n", float.NegativeInfinity);
        }
        // Keys are sorted by character code, so "C" (67) comes before "a" (97) whatever order they
        // were set in. Negative infinity is written as a string because JSON has no number for it.
        Assert.Equal(
            "{\n  \"C\": {\n    \"int\": -3\n  },\n  \"a\": {\n    \"float\": 0.5\n  },\n  \"b\": {\n    \"string\": \"x\"\n  },\n  \"n\": {\n    \"float\": \"-Infinity\"\n  }\n}\n",
            File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_value_of_another_type_reads_as_the_default()
    {
        PreferencesStore store = PreferencesStore.InMemory();
        store.SetInt("I", 7);
        store.SetFloat("F", 7f);
        store.SetString("S", "7");

        // Nothing is converted between types: the int 7 does not read as 7f, and the string "7" is
        // not parsed into a number. Each mismatch gives the caller's default.
        Assert.Equal((-1f, "d"), (store.GetFloat("I", -1f), store.GetString("I", "d")));
        Assert.Equal((-1, "d"), (store.GetInt("F", -1), store.GetString("F", "d")));
        Assert.Equal((-1, -1f), (store.GetInt("S", -1), store.GetFloat("S", -1f)));
        Assert.Equal((0, 0f, ""), (store.GetInt("missing"), store.GetFloat("missing"), store.GetString("missing")));
        // HasKey ignores the type, so a true answer does not promise that a particular getter will
        // find a value.
        Assert.True(store.HasKey("I") && store.HasKey("F") && store.HasKey("S"));

        // Setting a key with another type replaces the old entry. Afterwards "I" is a float only,
        // and GetInt falls back to -1.
        store.SetFloat("I", 2.5f);
        Assert.Equal((-1, 2.5f), (store.GetInt("I", -1), store.GetFloat("I")));
    }

    [Fact]
    public void Deletions_reach_the_disk_on_flush()
    {
        using (PreferencesStore store = Open())
        {
            store.SetInt("KEEP", 1);
            store.SetInt("GONE", 2);
            // This flush puts GONE on the disk first, so the deletion has to remove it from an
            // existing file and not merely from memory.
            store.Flush();
            store.DeleteKey("GONE");
            Assert.False(store.HasKey("GONE"));
            // A deletion counts as a change. Without that, Dispose would have nothing to write and
            // GONE would return on the next open.
            Assert.True(store.HasUnflushedChanges);
        }
        PreferencesStore reopened = Open();
        Assert.Equal((true, false), (reopened.HasKey("KEEP"), reopened.HasKey("GONE")));

        reopened.DeleteAll();
        reopened.Flush();
        Assert.False(Open().HasKey("KEEP"));
        // Clearing the store writes an empty object; the file itself stays.
        Assert.Equal("{}\n", File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void Unflushed_values_reach_the_disk_on_close_and_not_before()
    {
        PreferencesStore store = Open();
        store.SetFloat("SOUND_VOLUME_KEY", 0.25f);
        // Setting a value does not touch the disk, so whatever has not been flushed is lost if the
        // process dies.
        Assert.False(File.Exists(PrefsPath));
        Assert.True(store.HasUnflushedChanges);

        store.Close();

        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(0.25f, Open().GetFloat("SOUND_VOLUME_KEY"));
        // The folder holds just the preferences file, so saving leaves no temporary file behind.
        Assert.Equal([PreferencesStore.FILE_NAME], m_folder.Names());
    }

    [Fact]
    public void A_missing_file_is_a_fresh_start_and_a_stale_temp_file_is_ignored()
    {
        // This is what a save cut off part way would leave: broken JSON under the temporary name.
        // Reading it would produce a warning, so the empty list below shows that it is not read.
        File.WriteAllText(PrefsPath + PreferencesStore.TEMP_SUFFIX, "{\"HALF\": {\"in");
        PreferencesStore store = Open();
        Assert.False(store.HasKey("HALF"));
        Assert.Empty(m_warnings);

        store.SetInt("A", 1);
        store.Flush();
        // The next save goes through the stale temporary file and clears it away, with no separate
        // cleanup.
        Assert.Equal([PreferencesStore.FILE_NAME], m_folder.Names());
    }

    /// <summary>
    /// Each row pairs a file with a piece of the expected reason. The numbers sit just outside the
    /// ranges: 2147483648 is int.MaxValue + 1, and 1e39 is above the largest float, about 3.4e38. A
    /// key given twice is refused, so neither value silently wins.
    /// </summary>
    [Theory]
    [InlineData("", "does not contain any JSON tokens")]
    [InlineData("not json", "invalid")]
    [InlineData("{\"A\": {\"int\": 1}", "")]
    [InlineData("[1, 2]", "expected one JSON object, found array")]
    [InlineData("{\"A\": 5}", "key \"A\": expected {\"int\": n}, {\"float\": x} or {\"string\": \"text\"}, found number 5")]
    [InlineData("{\"A\": {}}", "key \"A\": expected {\"int\": n}, {\"float\": x} or {\"string\": \"text\"}, found an object with 0 members")]
    [InlineData("{\"A\": {\"int\": 1, \"float\": 2}}", "key \"A\": expected {\"int\": n}, {\"float\": x} or {\"string\": \"text\"}, found an object with 2 members")]
    [InlineData("{\"A\": {\"bool\": true}}", "key \"A\": unknown type \"bool\"")]
    [InlineData("{\"A\": {\"int\": 1.5}}", "key \"A\": expected a 32-bit integer after \"int\", found number 1.5")]
    [InlineData("{\"A\": {\"int\": 2147483648}}", "key \"A\": expected a 32-bit integer after \"int\", found number 2147483648")]
    [InlineData("{\"A\": {\"int\": \"1\"}}", "key \"A\": expected a 32-bit integer after \"int\", found string \"1\"")]
    [InlineData("{\"A\": {\"float\": \"nan\"}}", "key \"A\": expected a number, \"NaN\", \"Infinity\" or \"-Infinity\" after \"float\", found string \"nan\"")]
    [InlineData("{\"A\": {\"float\": 1e39}}", "key \"A\": expected a number, \"NaN\", \"Infinity\" or \"-Infinity\" after \"float\", found number 1e39")]
    [InlineData("{\"A\": {\"string\": null}}", "key \"A\": expected a string after \"string\", found null")]
    [InlineData("{\"A\": {\"int\": 1}, \"A\": {\"int\": 2}}", "key \"A\" appears twice")]
    public void A_malformed_file_is_kept_aside_with_one_warning_and_play_goes_on(string content, string reason)
    {
        File.WriteAllText(PrefsPath, content);

        PreferencesStore store = Open();

        string aside = PrefsPath + ".corrupt-1";
        Assert.False(store.HasKey("A"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file is moved, not copied, so the next start finds no file and does not warn
        // again.
        Assert.False(File.Exists(PrefsPath));
        string warning = Assert.Single(m_warnings);
        Assert.Contains(aside, warning);
        Assert.Contains(reason, warning);
        // A reason may quote the file or the parser, but the warning has to stay on one log line.
        Assert.DoesNotContain('\n', warning);

        // The store stays usable after the failure, and its next flush writes a new file under the
        // normal name.
        store.SetInt("A", 3);
        store.Flush();
        Assert.Equal(3, Open().GetInt("A"));
    }

    [Fact]
    public void A_second_bad_file_takes_the_next_free_name_and_a_byte_order_mark_is_accepted()
    {
        // An earlier bad file already has the first name. It has to survive, as it may be the only
        // copy of a player's values, so the new one becomes .corrupt-2.
        File.WriteAllText(PrefsPath + ".corrupt-1", "older");
        File.WriteAllText(PrefsPath, "{ broken");
        Open();
        Assert.Equal("{ broken", File.ReadAllText(PrefsPath + ".corrupt-2"));
        Assert.Equal("older", File.ReadAllText(PrefsPath + ".corrupt-1"));

        // This encoding puts the three-byte mark EF BB BF before the text, as some editors do when
        // a player saves the file by hand.
        File.WriteAllText(PrefsPath, "{\"A\": {\"int\": 4}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(4, Open().GetInt("A"));
        // The one warning comes from the broken file above; reading the file with the mark added
        // none.
        Assert.Single(m_warnings);
    }

    [Fact]
    public void With_every_name_aside_taken_the_warning_names_the_last_one_tried_and_the_file_stays()
    {
        // The store tries the numbers 1 to 100. This bound must change together with the store's
        // own limit, or a free name would be found and the test would fail.
        for (int n = 1; n <= 100; n++)
            File.WriteAllText(PrefsPath + ".corrupt-" + n, "older");
        File.WriteAllText(PrefsPath, "{ broken");
        // Even with nowhere to move the file, opening does not throw: the store starts empty and
        // reads defaults.
        Assert.Equal(0, Open().GetInt("A"));
        var warning = Assert.Single(m_warnings);
        Assert.Contains($"nor keep it aside (last tried {PrefsPath}.corrupt-100: the name is taken); playing on with defaults.", warning);
        // The broken file keeps its place and content, because no older file may be overwritten to
        // make room.
        Assert.Equal("{ broken", File.ReadAllText(PrefsPath));
    }

    // Bytes the parser reads but cannot turn into text: these once threw past the set-aside.
    [Theory]
    [InlineData("7b22ff223a7b22696e74223a317d7d")] // {"\xff": {"int": 1}}: invalid UTF-8 in a key
    [InlineData("7b2241223a7b22737472696e67223a2280ff227d7d")] // invalid UTF-8 in a string
    [InlineData("7b2241223a7b22737472696e67223a225c7564383030227d7d")] // {"A": {"string": "\ud800"}}
    [InlineData("7b225c7564633030223a7b22696e74223a317d7d")] // {"\udc00": {"int": 1}}: a lone surrogate key
    [InlineData("7b2241223a7b22737472696e67223a22615c75646266667a227d7d")] // a low surrogate after a letter
    public void Text_that_does_not_decode_is_kept_aside_like_any_malformed_file(string hex)
    {
        // The rows are hex because invalid UTF-8 cannot pass through a C# string: writing it as
        // text would replace the bad bytes before the store saw them.
        byte[] content = Convert.FromHexString(hex);
        File.WriteAllBytes(PrefsPath, content);

        PreferencesStore store = Open();

        Assert.False(store.HasKey("A"));
        // Bytes are compared, since reading both as text would turn different invalid bytes into
        // the same replacement character.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt-1"));
        Assert.Contains(PrefsPath + ".corrupt-1", Assert.Single(m_warnings));
        store.SetInt("A", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("A"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_kept_aside_unread()
    {
        // The file is one byte over the limit and is valid JSON, {} followed by spaces, so its
        // size is the only ground for refusing it.
        byte[] huge = new byte[PreferencesStore.MAX_FILE_BYTES + 1];
        Array.Fill(huge, (byte)' ');
        "{}"u8.CopyTo(huge);
        File.WriteAllBytes(PrefsPath, huge);

        Open();

        // The full length shows that the file was moved whole and not cut down to the limit.
        Assert.Equal(huge.Length, new FileInfo(PrefsPath + ".corrupt-1").Length);
        Assert.Contains("larger than", Assert.Single(m_warnings));
    }

    // A pipe would hang the open and /dev/zero would never end; both are refused at once.
    [Theory]
    [InlineData("pipe")]
    [InlineData("/dev/zero")]
    public async Task Something_other_than_a_regular_file_is_kept_aside_without_hanging(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (kind == "pipe")
        {
            MakePipe(PrefsPath);
        }
        else
        {
            // For this row the kind is itself the path that the link points to.
            File.CreateSymbolicLink(PrefsPath, kind);
        }

        // A hang fails the test with a TimeoutException instead of stopping the run.
        PreferencesStore store = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(store.HasKey("A"));
        Assert.Contains(PrefsPath + ".corrupt-1", Assert.Single(m_warnings));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_replaced_not_written_through()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var outside = new TempFolder();
        string victim = outside.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link sits where the store writes its next version. Opening that name for writing in
        // the ordinary way would follow the link and overwrite the victim.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);

        using (PreferencesStore store = Open())
        {
            store.SetInt("A", 7);
        }

        Assert.Equal("keep me", File.ReadAllText(victim));
        // The final name must hold a regular file. Had the link been written through and then
        // renamed, it would now stand here itself.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(7, Open().GetInt("A"));
        Assert.Empty(m_warnings);
    }

    [Fact]
    public void A_set_aside_name_that_cannot_be_taken_is_stepped_over()
    {
        // A folder occupies the first name, so the move there fails although no file of that name
        // exists. The store must go on to the next number and not give up.
        Directory.CreateDirectory(PrefsPath + ".corrupt-1");
        File.WriteAllText(PrefsPath, "{ broken");

        Open();

        Assert.Equal("{ broken", File.ReadAllText(PrefsPath + ".corrupt-2"));
        Assert.Contains(PrefsPath + ".corrupt-2", Assert.Single(m_warnings));
    }

    /// <summary>
    /// Makes a named pipe with the mkfifo command, so it works only on Unix-like systems. The exit
    /// code is checked here so that a pipe that was never made fails at this point, and not later
    /// as a puzzling result from the store.
    /// </summary>
    internal static void MakePipe(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// The rows stop a save at each stage: creating the temporary file, writing it, syncing it and
    /// renaming it. In the file's layout, 20 bytes end inside the first key, just after
    /// CUR_LEVEL_INDEX, which leaves broken JSON in the temporary file.
    /// </summary>
    [Theory]
    [InlineData(WriteFault.OnCreate, 0)]
    [InlineData(WriteFault.AfterBytes, 0)]
    [InlineData(WriteFault.AfterBytes, 20)]
    [InlineData(WriteFault.OnSync, 0)]
    [InlineData(WriteFault.OnRename, 0)]
    public void A_write_that_fails_half_way_leaves_the_previous_file_intact(WriteFault fault, int bytesBeforeFailure)
    {
        var disk = new FaultyFileSystem();
        PreferencesStore store = Open(disk);
        store.SetInt("CUR_LEVEL_INDEX_KEY", 4);
        store.SetString("FINISH_GUIDE_KEY", "1");
        store.Flush();
        // The first save ran before a fault was set, so these bytes are the good version that the
        // failing saves must not touch.
        byte[] before = File.ReadAllBytes(PrefsPath);

        disk.Fault = fault;
        disk.BytesBeforeFailure = bytesBeforeFailure;
        store.SetInt("CUR_LEVEL_INDEX_KEY", 5);
        store.SetString("FINISH_GUIDE_KEY", "1,2,3,4,5,6,7,8");
        store.Flush();
        // The second flush fails in the same way, but only one warning may appear, or a full disk
        // would fill the log.
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal([PreferencesStore.FILE_NAME], m_folder.Names());
        string warning = Assert.Single(m_warnings);
        Assert.Contains(PrefsPath, warning);
        // The store still counts as changed after a failed save. That is what makes a later flush
        // try again with the values held in memory.
        Assert.True(store.HasUnflushedChanges);

        // This store uses the ordinary file system and stands for a restart after the failure: it
        // reads the old pair 4 and "1", not the new values or a mixture of both.
        PreferencesStore survivor = Open();
        Assert.Equal((4, "1"), (survivor.GetInt("CUR_LEVEL_INDEX_KEY"), survivor.GetString("FINISH_GUIDE_KEY")));
        Assert.Single(m_warnings);

        // With the fault gone, the same store saves level 5 without the value being set again.
        disk.Fault = WriteFault.None;
        store.Flush();
        Assert.False(store.HasUnflushedChanges);
        Assert.Equal(5, Open().GetInt("CUR_LEVEL_INDEX_KEY"));
    }

    [Fact]
    public void Text_that_cannot_be_saved_is_refused_when_set()
    {
        PreferencesStore store = PreferencesStore.InMemory();
        // Half of a surrogate pair has no UTF-8 form. Refusing it in the setter points at the
        // caller that passed it, whereas a failure during a flush would put the saving of every
        // other key at risk.
        Assert.Throws<ArgumentException>(() => store.SetString("S", "a\uD800b"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDC00", 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("S", null!));
        Assert.Throws<ArgumentException>(() => store.SetString("S", "a\uDC00".AsSpan()));
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "a".AsSpan()));
        // The checks come before any change, so a refused call leaves the store clean.
        Assert.False(store.HasUnflushedChanges);
    }

    [Fact]
    public void An_in_memory_store_flushes_by_marking_itself_clean()
    {
        // With no path there is nothing to write, so Flush only clears the changed flag, and the
        // values remain readable.
        PreferencesStore store = PreferencesStore.InMemory();
        store.SetInt("A", 1);
        Assert.True(store.HasUnflushedChanges);
        store.Flush();
        Assert.False(store.HasUnflushedChanges);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("A"));
    }

    [Fact]
    public void Text_set_from_characters_reads_saves_and_reopens_like_a_string_and_a_change_makes_no_string()
    {
        // The test keeps this array and changes it between calls, so the store has to copy the
        // characters and may not hold on to the array.
        char[] chars = "0,120,1,2".ToCharArray();
        using (PreferencesStore store = Open())
        {
            store.SetString("CUR_RES_NUM_KEY", chars);
            string first = store.GetString("CUR_RES_NUM_KEY");
            Assert.Equal("0,120,1,2", first);
            // The string made by the first read is kept and handed out again until the value
            // changes.
            Assert.Same(first, store.GetString("CUR_RES_NUM_KEY"));

            // The same key's buffer takes every later value; a string is made only when it is read.
            store.SetString("CUR_RES_NUM_KEY", "0,1".AsSpan());
            // The counter covers the current thread only, so tests running in parallel do not
            // disturb it. The calls before it have already created the key's buffer, which is why
            // the loop can be held to exactly zero bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                chars[2] = (char)('0' + i % 10);
                store.SetString("CUR_RES_NUM_KEY", chars);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The last pass has i = 99, and 99 % 10 = 9, so the character at index 2 is '9' and
            // the text is "0,920,1,2".
            Assert.Equal("0,920,1,2", store.GetString("CUR_RES_NUM_KEY"));
            // A string handed out earlier keeps its text while the buffer behind the key is
            // overwritten.
            Assert.Equal("0,120,1,2", first);

            // Longer than any before, and "\u00e9\U0001F682" through UTF-8 on the way to the disk.
            store.SetString("CUR_RES_NUM_KEY", ("x" + new string('9', 100) + "\u00e9\U0001F682").AsSpan());
            // The key goes from a string to characters, and the later call has to win in the saved
            // file too.
            store.SetString("B", "b");
            store.SetString("B", "c".AsSpan());
        }
        PreferencesStore reopened = Open();
        Assert.Equal("x" + new string('9', 100) + "\u00e9\U0001F682", reopened.GetString("CUR_RES_NUM_KEY"));
        Assert.Equal("c", reopened.GetString("B"));
        Assert.Empty(m_warnings);
    }
}
