/*
 * Tests the settings file on a real disk, and the stored profile that Constants keeps in it.
 * Opening a second store on the same folder plays the part of a restart, since it can know only
 * what the first one wrote. Constants is static: Reset gives it the store to use, and
 * GetStoredProfile then loads the profile from there. The tests therefore call Reset before they
 * touch the profile.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Platform;

[Collection("client")]
public class JsonFileSettingsStoreTests
{
    [Fact]
    public void ValuesSurviveARestartInAFileOnlyItsOwnerCanRead()
    {
        using var dir = new TempFolder();
        var log = new ListLog();
        var store = new JsonFileSettingsStore(dir.Path, log);
        store.SetString("sound", "on");
        store.SetString("name", "Zoë \"the quick\"");

        var again = new JsonFileSettingsStore(dir.Path, log);
        Assert.Equal("on", again.GetString("sound"));
        Assert.Equal("Zoë \"the quick\"", again.GetString("name"));
        Assert.True(again.HasKey("sound"));
        Assert.False(again.HasKey("gridmode"));
        Assert.Equal("", again.GetString("gridmode"));
        // Unix file modes cannot be read on Windows, where the call throws.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        }
        // Every write went through a temporary file that was renamed; none is left behind.
        Assert.Equal(new[] { JsonFileSettingsStore.FileName }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void EraseAllLeavesAnEmptyStoreOnDisk()
    {
        using var dir = new TempFolder();
        var store = new JsonFileSettingsStore(dir.Path, new ListLog());
        store.SetString("_id", "a1");
        // The deletion must reach the disk by itself, as no later write follows before the file is
        // opened again.
        store.DeleteAll();
        Assert.False(new JsonFileSettingsStore(dir.Path, new ListLog()).HasKey("_id"));
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, an array at the root, a value that is not a
    /// string, and bytes that are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"half")]
    [InlineData("[\"name\"]")]
    [InlineData("{\"name\": 5}")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileIsSetAsideAndTheClientStartsFresh(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(JsonFileSettingsStore.FileName), content);
        var log = new ListLog();

        var store = new JsonFileSettingsStore(dir.Path, log);
        Assert.False(store.HasKey("name"));
        Assert.True(log.Has("settings file was damaged"));
        // The damaged file is kept under a new name with its content unchanged, so nothing the
        // user had is lost.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, JsonFileSettingsStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        // The store must stay usable after the damage: a new value is written and read back by
        // another store.
        store.SetString("sound", "off");
        Assert.Equal("off", new JsonFileSettingsStore(dir.Path, new ListLog()).GetString("sound"));
    }

    [Fact]
    public void TheStoredProfileNeverHoldsThePassword()
    {
        using var dir = new TempFolder();
        var store = new JsonFileSettingsStore(dir.Path, new ListLog());
        Constants.Reset(store);
        // The password is passed in with the rest and must appear neither as a value nor as a key.
        // The exact key list below also catches a new field that starts to be saved.
        Constants.SetStoredProfile("Ann", "ann@example.org", "", "http://site.test/p.png", "s3cret-Pa55", "normal", "id-7");

        var text = File.ReadAllText(store.FilePath);
        Assert.DoesNotContain("s3cret-Pa55", text);
        var keys = JsonNode.Parse(text)!.AsObject().Select(p => p.Key).OrderBy(k => k);
        Assert.Equal(new[] { "_id", "email", "loginType", "name", "pp", "socialId" }, keys);

        // A new store on the same folder makes the profile come from the file and not from the
        // values set above.
        Constants.Reset(new JsonFileSettingsStore(dir.Path, new ListLog()));
        Constants.GetStoredProfile();
        Assert.Equal(("Ann", "id-7", "normal"), (Constants.name, Constants._id, Constants.loginType));
    }

    [Fact]
    public void AFreshInstallLeavesTheProfileEmptyAndSendsNoAutomaticLogin()
    {
        using var dir = new TempFolder();
        var h = new ClientHarness();
        // Done after the harness is built, so the two seconds below run with this empty store.
        // With no stored id, no JU request may go out.
        Constants.Reset(new JsonFileSettingsStore(dir.Path, new ListLog()));
        Constants.GetStoredProfile();
        Assert.Equal("", Constants._id);
        Assert.Equal("", Constants.name);
        h.Advance(2f);
        Assert.Empty(h.Socket.RequestsOf("JU"));
    }
}
