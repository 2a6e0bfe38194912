using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Quillbeam.Server.Accounts;
using Quillbeam.Server.Storage;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Accounts;

/// <summary>What a copy of the database gives away: no account id, no code without the key file, slow password hashes.</summary>
public sealed class SecretsAtRestTests
{
    [Fact]
    public async Task The_database_holds_no_account_id_and_codes_only_as_hashes_keyed_by_a_file_of_its_own()
    {
        using var folder = new TempFolder();
        var first = new TestServer(folder); // not disposed: that would remove the folder
        var id = (string)Data(await first.Connect().AskAsync("SP", SignUp("Ida", "ida@example.org", "secret1")))["_id"]!;
        var code = first.LatestCode("ida@example.org");
        first.Services.Dispose();

        var keyFile = Path.Combine(folder.Path, CodeKey.FileName);
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var files = Directory.GetFiles(folder.Path, "quillbeam.db*").Select(File.ReadAllBytes).ToList();
        Assert.All(files, bytes => Assert.True(bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(id)) < 0));

        using var db = new SqliteConnection($"Data Source={Path.Combine(folder.Path, "quillbeam.db")};Pooling=False");
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = "SELECT account_key, code_hash FROM one_time_codes";
        using var row = read.ExecuteReader();
        Assert.True(row.Read());
        var (key, stored) = (row.GetInt64(0), row.GetString(1));
        // Not the plain hash of old, which a million tries undo in seconds; the keyed one needs the key file.
        Assert.NotEqual(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{key}:{code}"))), stored);
        Assert.Equal(Convert.ToHexString(HMACSHA256.HashData(File.ReadAllBytes(keyFile), Encoding.UTF8.GetBytes($"{key}:{(int)CodePurpose.VerifyEmail}:{code}"))), stored);

        // The key outlives a restart, so codes mailed before it still work.
        using var again = new TestServer(folder);
        Assert.Equal("1", (string?)Data(await again.Connect().AskAsync("AVOTP", Verify(id, code)))["verified"]);
    }

    [Fact]
    public async Task A_password_hashed_with_the_old_count_is_hashed_again_at_the_next_good_sign_in_only()
    {
        using var server = new TestServer();
        var store = server.Services.Store;
        var old = PasswordHasher.Hash("old-secret1", 120_000);
        var account = store.CreateAccount(new NewAccount(SecretIds.Hash(SecretIds.New()), "Old", "old@example.org", "normal", "",
            AccountServices.DefaultAvatar, old, Verified: true))!;

        Assert.Equal(SignInHandlers.InvalidLogin, Msg(await server.Connect().AskAsync("LG", Login("old@example.org", "wrong-one1"))));
        Assert.Equal(old, store.FindByKey(account.Key)!.PasswordHash);

        Assert.Equal("1", Status(await server.Connect().AskAsync("LG", Login("old@example.org", "old-secret1"))));
        var upgraded = store.FindByKey(account.Key)!.PasswordHash!;
        Assert.StartsWith("pbkdf2-sha256$600000$", upgraded);
        Assert.Equal((true, false), PasswordHasher.Check("old-secret1", upgraded));
        Assert.Equal("1", Status(await server.Connect().AskAsync("LG", Login("old@example.org", "old-secret1"))));
        Assert.Equal(upgraded, store.FindByKey(account.Key)!.PasswordHash);

        await server.Connect().AskAsync("SP", SignUp("New", "new@example.org", "new-secret1"));
        Assert.StartsWith("pbkdf2-sha256$600000$", store.FindByEmail("new@example.org")!.PasswordHash);
    }
}
