/*
 * Checks on Unix that database files can be read and written by their owner only, and that a
 * folder the server creates is closed to others; on Windows, which has no such modes, the tests
 * return early.
 */
namespace Ronda.Server.Tests;

[Collection(ServerCollection.Name)]
public sealed class PrivateFilesTests(ServerFixture server)
{
    [Fact]
    public async Task The_databases_and_their_journals_are_the_users_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        await server.SignInAsync("diego");
        var db = server.Server.DatabasePath;
        // Files that don't exist at this moment are left out; the next check keeps the list from
        // being empty.
        var files = new[] { db, db + "-wal", Core.SessionStore.PathFor(db) }.Where(File.Exists).ToList();
        Assert.Contains(db, files);
        foreach (var file in files)
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_database_folder_made_by_the_server_is_the_users_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "ronda-private-" + Guid.NewGuid().ToString("N"));
        Storage.Database? db = null;
        try
        {
            // Neither folder level exists yet, so Database has to create them.
            db = new Storage.Database(Path.Combine(folder, "nuevo", "ronda.db"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(folder, "nuevo")));
        }
        finally
        {
            // Pooled connections can keep the file open, so they are closed before the folder is
            // deleted.
            db?.ClosePool();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
