/*
 * Runs ResourceCheckCRCPackage against real files in a scratch folder. The first check reads a CRC
 * list and a package list, compares them with the update folder and the local lists, writes the
 * failed files to a record and reports a JSON result through a callback. The re-check starts from
 * that saved record alone and narrows it down. Both work over several frames, so RepairScene steps
 * until the callback has come. The last test covers the parser that flattens a package list into
 * path entries.
 */
using System.Collections;
using System.Text.Json;
using Com.Tarsk.Framework.Utils;
using Glix.Framework.Tests.Resources;
using Manager.ResourceCheck;

namespace Glix.Framework.Tests.Repair;

/// <summary>The repair check of the update folder against the server's CRC and package lists, and its re-check.</summary>
public sealed class RepairCheckTests : IDisposable
{
    private readonly RepairScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Ends with a slash because file names are appended to it directly, here and in the expected
    /// result text.
    /// </summary>
    private string Saved => _s.F.Root + "/saved/";

    /// <summary>
    /// Writes both lists as JSON into the saved folder, runs the check without a progress callback
    /// and returns the parsed result.
    /// </summary>
    private JsonElement FirstCheck(Hashtable crcs, Hashtable serverPackages)
    {
        string crcPath = _s.Put(Saved + "crc_json.txt", MiniJSON.jsonEncode(crcs)!);
        string listPath = _s.Put(Saved + "packagelist.txt", MiniJSON.jsonEncode(serverPackages)!);
        return _s.Await(done => ResourceCheckCRCPackage.CheckCRCAndPackageList(crcPath, listPath, Saved, null, done));
    }

    /// <summary>
    /// MiniJSON decodes numbers as doubles, which is why the tests compare sizes with 12.0 or 9.0.
    /// </summary>
    private Hashtable FailedRecord() => (Hashtable)MiniJSON.jsonDecode(File.ReadAllText(Saved + ResourceCheckCRCPackage.FailedFileName))!;

    /// <summary>
    /// The local list is a text bundle inside the update folder, not a plain JSON file like the
    /// server's. The files are placed in a single package named "base".
    /// </summary>
    private void LocalPackageList(Hashtable files) =>
        _s.Put(_s.UpdateFolder + "packagelist", ResourceFixture.TextBundle("packagelist", MiniJSON.jsonEncode(new Hashtable { ["base"] = files })!));

    // file: "same" (CRC matches), "damaged", "missing"; installed: in the installed list; server: [md5, size, flag]
    // or null; local: md5 of the local package list or null.
    [Theory]
    [InlineData("same", true, "s", 0, "", false)]            // a matching file passes whatever the lists say
    [InlineData("damaged", false, null, 0, null, true)]      // a damaged file fails even when no list knows it
    [InlineData("missing", false, "s", 1, null, false)]      // a missing on-demand file is fetched when played
    [InlineData("missing", true, "s", 0, "s", true)]         // installed and gone: it should be in the update folder
    [InlineData("missing", false, "s", 0, null, true)]       // the server describes it, the local package does not
    [InlineData("missing", false, "s", 0, "s", false)]       // the package holds the server's copy
    [InlineData("missing", false, "s", 0, "old", true)]      // the package holds another copy
    [InlineData("missing", false, null, 0, "old", true)]     // neither the server nor the installed list: md5 "" vs "old"
    [InlineData("missing", false, null, 0, null, false)]     // no list describes it at all: both md5 texts empty
    public void A_file_fails_by_the_decision_rules(string file, bool installed, string? serverMd5, int flag, string? localMd5, bool fails)
    {
        const string path = "k9/ui/a.bytes";
        string content = "content of a";
        // A missing file is simply not written. A damaged one holds "changed", whose CRC differs
        // from that of the content the server lists.
        if (file != "missing")
            _s.Put(_s.UpdateFolder + path, file == "same" ? content : "changed");
        if (installed)
            _s.Installed(path);
        if (localMd5 is not null)
            LocalPackageList(new Hashtable { [path] = new ArrayList { localMd5, 12, 0 } });
        var server = new Hashtable();
        if (serverMd5 is not null)
            server[path] = new ArrayList { serverMd5, 12, flag };

        // The case "missing", not installed, "s", 0, "old" runs like this: there is no file to
        // compare, flag 0 means it is not fetched on demand, and "s" differs from "old", so one
        // file of size 12 fails. With flag 1 the same missing file would pass. The empty package
        // "other" must not disturb the result.
        var result = FirstCheck(new Hashtable { [path] = RepairScene.Crc(content) }, new Hashtable { ["base"] = server, ["other"] = new Hashtable() });

        Assert.Equal(0, result.GetProperty("errCode").GetInt32());
        Assert.Equal(fails ? 1 : 0, result.GetProperty("errorFileCounts").GetInt32());
        // The record is read in the passing cases too, so the check must write it even when
        // nothing failed.
        var record = FailedRecord();
        Assert.Equal(fails, record.ContainsKey(path));
        if (fails)
        {
            var entry = (Hashtable)record[path]!;
            Assert.Equal(RepairScene.Crc(content), entry["fileSrvCrc"]);
            // A file the server does not describe is recorded with size 0 and an empty md5, so it
            // adds to the count but not to the total size.
            Assert.Equal(serverMd5 is null ? 0.0 : 12.0, entry["fileSize"]);
            Assert.Equal(serverMd5 ?? "", entry["fileMd5"]);
            Assert.Equal(result.GetProperty("errorFileTotalSize").GetInt64(), serverMd5 is null ? 0 : 12);
        }
    }

    [Fact]
    public void The_success_text_names_the_record_and_sums_the_failed_sizes_and_progress_counts_every_entry()
    {
        // None of the three files exists. "a" and "b" are installed and therefore fail; "c" is in
        // no list, so it passes but still counts towards progress.
        _s.Installed("a", "b");
        string crcPath = _s.Put(Saved + "crc_json.txt", MiniJSON.jsonEncode(new Hashtable { ["a"] = "1", ["b"] = "2", ["c"] = "3" })!);
        string listPath = _s.Put(Saved + "packagelist.txt", MiniJSON.jsonEncode(new Hashtable
        {
            ["p1"] = new Hashtable { ["a"] = new ArrayList { "ma", 100, 0 } },
            ["p2"] = new Hashtable { ["b"] = new ArrayList { "mb", "2000", "0" }, [".hidden"] = 5 },
        })!);
        var progress = new List<(int, float)>();
        string? text = null;
        ResourceCheckCRCPackage.CheckCRCAndPackageList(crcPath, listPath, Saved, (n, total) => progress.Add((n, total)), t => text = t);
        _s.StepUntil(() => text is not null, "the check");

        // The whole text is compared, so the order of the members and the unquoted numbers are
        // part of what is checked.
        Assert.Equal($"{{\"errCode\":0,\"fileSavePath\":\"{Saved}ResourceCheckFailedFile.txt\",\"errorFileCounts\":2,\"errorFileTotalSize\":2100}}", text);
        Assert.Equal(3, progress.Count);
        // The total is the number of CRC entries, not of failed files, and the last report reaches
        // it.
        Assert.All(progress, p => Assert.Equal(3f, p.Item2));
        Assert.Equal(3, progress[^1].Item1);
        var record = File.ReadAllText(Saved + ResourceCheckCRCPackage.FailedFileName);
        Assert.Contains("\"a\":{\"fileSrvCrc\":\"1\",\"fileSize\":100,\"fileMd5\":\"ma\",\"fileFlag\":0}", record);
    }

    [Fact]
    public void An_empty_crc_list_succeeds_with_nothing_failed_and_an_empty_record()
    {
        // Both files hold "{}", which is valid and differs from a file with no text, reported as
        // 1006.
        var result = FirstCheck([], []);

        Assert.Equal(0, result.GetProperty("errorFileCounts").GetInt32());
        Assert.Equal(0, result.GetProperty("errorFileTotalSize").GetInt64());
        Assert.Equal("{}", File.ReadAllText(Saved + ResourceCheckCRCPackage.FailedFileName));
    }

    [Fact]
    public void A_listed_path_that_leaves_the_update_folder_is_neither_read_nor_listed()
    {
        _s.Put(_s.F.Root + "/outside.txt", "secret");
        // Both paths are marked as installed and given the CRC "0", so either would be counted as
        // failed if it were examined. A count of 0 shows that they were skipped before any
        // comparison.
        _s.Installed("../outside.txt", "/etc/passwd");

        var result = FirstCheck(new Hashtable { ["../outside.txt"] = "0", ["/etc/passwd"] = "0" }, []);

        Assert.Equal(0, result.GetProperty("errorFileCounts").GetInt32());
        Assert.Empty(FailedRecord());
    }

    /// <summary>
    /// The ways an input can be broken; the test leaves out or writes files according to the value.
    /// </summary>
    public enum Input
    {
        CrcMissing,
        CrcEmpty,
        ListMissing,
        ListEmpty,
        PackageIsNumber,
        EntryIsNotArray,
    }

    /// <summary>
    /// A missing file gives 1007, a file without text 1006, and a package list of the wrong shape
    /// 1008.
    /// </summary>
    [Theory]
    [InlineData(Input.CrcMissing, 1007, "crc_json.txt")]
    [InlineData(Input.CrcEmpty, 1006, "crc_json.txt")]
    [InlineData(Input.ListMissing, 1007, "packagelist.txt")]
    [InlineData(Input.ListEmpty, 1006, "packagelist.txt")]
    [InlineData(Input.PackageIsNumber, 1008, "packagelist.txt")]
    [InlineData(Input.EntryIsNotArray, 1008, "packagelist.txt")]
    public void A_bad_input_reports_its_code_with_the_path_and_writes_no_record(Input input, int code, string file)
    {
        // The relative form: everything up to the first "files/" goes.
        string folder = _s.F.Root + "/files/saved/";
        string crcPath = folder + "crc_json.txt";
        string listPath = folder + "packagelist.txt";
        if (input != Input.CrcMissing)
            _s.Put(crcPath, input == Input.CrcEmpty ? "" : "{\"a\":\"1\"}");
        // In the two CRC cases the package list is not written either, yet the error names
        // crc_json.txt, so the CRC list has to be examined first.
        if (input is not (Input.CrcMissing or Input.CrcEmpty or Input.ListMissing))
        {
            _s.Put(listPath, input switch
            {
                Input.ListEmpty => "",
                Input.PackageIsNumber => "{\"base\":5}",
                _ => "{\"base\":{\"a\":\"md5\"}}",
            });
        }

        var result = _s.Await(done => ResourceCheckCRCPackage.CheckCRCAndPackageList(crcPath, listPath, folder, null, done));

        Assert.Equal(code, result.GetProperty("errCode").GetInt32());
        Assert.Equal("saved/" + file, result.GetProperty("errMsg").GetString());
        // The record may be written only after both inputs were accepted, or a later re-check
        // would start from a false result.
        Assert.False(File.Exists(folder + ResourceCheckCRCPackage.FailedFileName));
    }

    [Fact]
    public void An_unwritable_record_reports_1005()
    {
        // Both lists are valid and empty, so writing the record is the only step that can fail.
        string crcPath = _s.Put(Saved + "crc_json.txt", "{}");
        string listPath = _s.Put(Saved + "packagelist.txt", "{}");
        // A folder where the record file should go.
        Directory.CreateDirectory(Saved + ResourceCheckCRCPackage.FailedFileName);

        var result = _s.Await(done => ResourceCheckCRCPackage.CheckCRCAndPackageList(crcPath, listPath, Saved, null, done));

        Assert.Equal(1005, result.GetProperty("errCode").GetInt32());
    }

    [Fact]
    public void The_recheck_drops_repaired_files_and_keeps_the_rest_with_their_saved_members()
    {
        // "fixed.txt" now matches its recorded CRC and is dropped. "still-bad.txt" has the wrong
        // content and "gone.txt" does not exist, so both stay, with 4 + 9 = 13 bytes. "gone.txt"
        // stays although its flag is 1; the first check would let such a file pass if it was not
        // installed.
        _s.Put(_s.UpdateFolder + "fixed.txt", "fixed");
        _s.Put(_s.UpdateFolder + "still-bad.txt", "bad");
        _s.Put(Saved + ResourceCheckCRCPackage.FailedFileName, MiniJSON.jsonEncode(new Hashtable
        {
            ["fixed.txt"] = Record(RepairScene.Crc("fixed"), 5, "m1", 0),
            ["still-bad.txt"] = Record(RepairScene.Crc("good"), 4, "m2", 0),
            ["gone.txt"] = Record("77", 9, "m3", 1),
        })!);

        var result = _s.Await(done => ResourceCheckCRCPackage.ReCheckCRCAndPackageList(Saved, null, done));

        Assert.Equal(2, result.GetProperty("errorFileCounts").GetInt32());
        Assert.Equal(13, result.GetProperty("errorFileTotalSize").GetInt64());
        var record = FailedRecord();
        // A Hashtable has no fixed order, so the keys are sorted before they are compared.
        Assert.Equal(["gone.txt", "still-bad.txt"], record.Keys.Cast<string>().Order());
        var gone = (Hashtable)record["gone.txt"]!;
        Assert.Equal(("77", 9.0, "m3", 1.0), ((string)gone["fileSrvCrc"]!, (double)gone["fileSize"]!, (string)gone["fileMd5"]!, (double)gone["fileFlag"]!));
    }

    /// <summary>
    /// Each entry needs its four members, and the size must be a number; otherwise the re-check
    /// stops with 1009.
    /// </summary>
    [Theory]
    [InlineData(null, 1007)]                                     // no saved record
    [InlineData("", 1006)]                                       // an empty one
    [InlineData("{\"a.txt\":{\"fileSrvCrc\":\"1\"}}", 1009)]     // a record without its members
    [InlineData("{\"a.txt\":{\"fileSrvCrc\":\"1\",\"fileSize\":\"x\",\"fileMd5\":\"\",\"fileFlag\":0}}", 1009)] // a size that does not parse
    public void A_bad_saved_record_reports_its_code_and_keeps_the_record_file(string? saved, int code)
    {
        if (saved is not null)
            _s.Put(Saved + ResourceCheckCRCPackage.FailedFileName, saved);

        var result = _s.Await(done => ResourceCheckCRCPackage.ReCheckCRCAndPackageList(Saved, null, done));

        Assert.Equal(code, result.GetProperty("errCode").GetInt32());
        // The file must be unchanged after an error, because the re-check has no other source for
        // the list of failed files.
        if (saved is not null)
            Assert.Equal(saved, File.ReadAllText(Saved + ResourceCheckCRCPackage.FailedFileName));
    }

    /// <summary>
    /// Builds an entry with the same four members that the first check writes.
    /// </summary>
    private static Hashtable Record(string crc, long size, string md5, int flag) =>
        new() { ["fileSrvCrc"] = crc, ["fileSize"] = size, ["fileMd5"] = md5, ["fileFlag"] = flag };

    /// <summary>
    /// Each row holds the JSON and the expected entries as "path=md5,size,flag", sorted by path and
    /// joined with ";". Package names do not appear in the result: "a" from p1 and "b" from p2 end
    /// up side by side.
    /// </summary>
    public static TheoryData<string, string?> PackageLists => new()
    {
        // Every package counts; "." names are left out; sizes and flags parse from texts or numbers.
        { "{\"p1\":{\"a\":[\"m\",\"12\",\"1\"],\".x\":[\"q\",1,0]},\"p2\":{\"b\":[\"n\",7,0]}}", "a=m,12,1;b=n,7,0" },
        // Fewer than three values: no md5, size and flag 0; a size that is no number: 0.
        { "{\"p\":{\"a\":[\"m\"],\"b\":[\"n\",\"big\",\"x\"]}}", "a=,0,0;b=n,0,0" },
        { "{}", "" },
        // A package that is not an object, or an entry that is not an array, fails the whole list.
        { "{\"p\":[1]}", null },
        { "{\"p\":{\"a\":{\"md5\":\"m\"}}}", null },
    };

    [Theory]
    [MemberData(nameof(PackageLists))]
    public void A_package_list_flattens_to_path_entries(string json, string? flat)
    {
        var result = ResourceCheckCRCPackage.ParsePackageFileList((Hashtable)MiniJSON.jsonDecode(json)!);

        // A rejected list gives null, while an empty but valid one gives an empty table; callers
        // can tell the two apart.
        if (flat is null)
        {
            Assert.Null(result);
            return;
        }
        var text = string.Join(";", result!.Keys.Cast<string>().Order().Select(k =>
        {
            var e = (IList)result[k]!;
            // The size must be a long and the flag an int whether the JSON held a text or a
            // number, since unboxing to any other type would throw.
            Assert.IsType<long>(e[1]);
            Assert.IsType<int>(e[2]);
            return $"{k}={e[0]},{e[1]},{e[2]}";
        }));
        Assert.Equal(flat, text);
    }
}
