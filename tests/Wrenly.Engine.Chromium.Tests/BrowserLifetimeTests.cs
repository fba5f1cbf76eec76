/*
 * Checks that the browser's process group ends both when its owner process is killed and when the
 * pages object is disposed, by polling until the group is gone.
 */
using System.Diagnostics;
using Wrenly.Tests.Shared;

namespace Wrenly.Engine.Chromium.Tests;

public class BrowserLifetimeTests
{
    private static void Until(Func<bool> done, string what)
    {
        var limit = Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    [ChromiumTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task No_browser_process_outlives_its_app_whether_it_ends_or_is_killed(bool killed)
    {
        // A stand-in for the app that the browser belongs to; killing it is like the app being killed.
        using var owner = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        var pages = new ChromiumPages(new ChromiumOptions { Headless = true, OwnerProcessId = owner.Id });
        try
        {
            // The browser is not started by the constructor; creating the first page starts it.
            Assert.False(pages.Started);
            using (var page = await pages.CreatePageAsync(320, 200))
                Assert.Equal("2", await page.EvaluateAsync("1 + 1"));
            // Disposing the page leaves the browser running, so the end seen below comes from the
            // kill or the dispose.
            Assert.True(pages.BrowserGroupAlive);
            if (killed) owner.Kill();
            else pages.Dispose();
            Until(() => !pages.BrowserGroupAlive, "the browser's processes to end");
        }
        finally
        {
            // The sleep would otherwise run on for up to ten minutes, as disposing a Process does
            // not end it.
            if (!owner.HasExited) owner.Kill();
            pages.Dispose();
        }
    }
}
