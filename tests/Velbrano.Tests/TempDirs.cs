namespace Velbrano.Tests;

/// <summary>
/// Removes a test's temporary data folder. A game run can still be finishing a file in it (the
/// settings writer's last commit, a promotion picture, the log) when the test ends, so a
/// "directory not empty" is retried for a moment and then left for the system's temp cleanup:
/// a leftover folder in /tmp is not a fault of the code under test.
/// </summary>
public static class TempDirs
{
    public static void Remove(string dir)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt >= 10) return;
                Thread.Sleep(50);
            }
        }
    }
}
