/*
 * Builds a small two-project repository with its own package feed in a temporary folder and runs
 * the real dotnet restore on it as a child process. The constructor lays the files down, each test
 * changes some of them, and Restore boils the exit code and log text down to one word to compare.
 * The steps inside a test depend on their order, because a restore leaves files on disk that the
 * next call is judged against. xUnit makes a new instance for each test, so no two tests share a
 * folder.
 */
using System.Diagnostics;
using System.IO.Compression;

namespace Funfair.Desktop.Tests;

/// <summary>
/// The check the game's project puts in front of restore, in a small repository of the same shape
/// (src/App referencing src/Lib, each with a package from a local feed, packages in a folder of their
/// own): restore is skipped only while nothing it reads or wrote has changed and every package is still
/// there, and after a failed restore it is tried again.
/// </summary>
public sealed class QuickRestoreTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("funfair-quick-restore-").FullName;
    readonly string app, lib, packages;

    public QuickRestoreTests()
    {
        var repo = FindRepository();
        app = Directory.CreateDirectory(Path.Combine(root, "src", "App")).FullName;
        lib = Directory.CreateDirectory(Path.Combine(root, "src", "Lib")).FullName;
        packages = Path.Combine(root, "packages");
        // App.csproj names QuickRestore.targets relative to its own folder, so the repository's
        // real target files have to sit beside it.
        foreach (var name in new[] { "QuickRestore.targets", "QuickRestore.Check.targets" })
            File.Copy(Path.Combine(repo, "src", "Desktop", name), Path.Combine(app, name));
        // Neither project file sets a target framework; both inherit it from here.
        File.WriteAllText(Path.Combine(root, "Directory.Build.props"),
            "<Project><PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup></Project>");
        // Clearing the sources drops those from user and machine settings, so only the local feed
        // can answer. NuGet resolves both relative paths against this file's folder, which makes
        // the package folder the same one as the packages field.
        File.WriteAllText(Path.Combine(root, "nuget.config"), """
            <configuration>
              <config><add key="globalPackagesFolder" value="packages" /></config>
              <packageSources><clear /><add key="fixture" value="feed" /></packageSources>
            </configuration>
            """);
        var feed = Directory.CreateDirectory(Path.Combine(root, "feed")).FullName;
        // The feed holds version 1.0.0 of each package and nothing else, so a request for 2.0.0
        // has to fail.
        Package(feed, "Fixture.One");
        Package(feed, "Fixture.Two");
        // MSBuild imports the file named by CustomAfterDirectoryBuildTargets. Only App sets it;
        // Lib comes into the restore through the project reference.
        File.WriteAllText(Path.Combine(app, "App.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><CustomAfterDirectoryBuildTargets>$(MSBuildThisFileDirectory)QuickRestore.targets</CustomAfterDirectoryBuildTargets></PropertyGroup>
              <ItemGroup>
                <PackageReference Include="Fixture.One" Version="1.0.0" />
                <ProjectReference Include="../Lib/Lib.csproj" />
              </ItemGroup>
            </Project>
            """);
        WriteLib("1.0.0");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    static string FindRepository()
    {
        // The parent of a drive's root folder is null, which ends the walk and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Funfair.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no repository above the test assembly");
    }

    /// <summary>A package with nothing in it but its manifest.</summary>
    static void Package(string feed, string id)
    {
        // The two usings are disposed in reverse order: the writer flushes into its entry first,
        // then the archive writes its directory. The other way round the package would be
        // incomplete.
        using var zip = ZipFile.Open(Path.Combine(feed, $"{id}.1.0.0.nupkg"), ZipArchiveMode.Create);
        using var nuspec = new StreamWriter(zip.CreateEntry($"{id}.nuspec").Open());
        nuspec.Write($"""
            <?xml version="1.0" encoding="utf-8"?>
            <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
              <metadata><id>{id}</id><version>1.0.0</version><authors>tests</authors><description>{id}</description></metadata>
            </package>
            """);
    }

    void WriteLib(string twoVersion) => File.WriteAllText(Path.Combine(lib, "Lib.csproj"), $"""
        <Project Sdk="Microsoft.NET.Sdk">
          <ItemGroup><PackageReference Include="Fixture.Two" Version="{twoVersion}" /></ItemGroup>
        </Project>
        """);

    /// <summary>
    /// A time ahead of the clock makes the file newer than anything a restore has just written,
    /// even where file times are coarse.
    /// </summary>
    static void Touch(string path, int secondsLater) => File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(secondsLater));

    /// <summary>Restores the app as `dotnet run` does: "restored", "skipped" or "failed".</summary>
    string Restore(params string[] args)
    {
        // The dotnet command sets DOTNET_HOST_PATH for its children, so the restore uses the same
        // SDK host as the test run; otherwise PATH decides.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        // The outcome is read from log text, hence the detailed verbosity. Without node reuse no
        // MSBuild worker outlives the command and keeps hold of the folder or the redirected
        // pipes.
        foreach (var a in (string[])["restore", Path.Combine(app, "App.csproj"), "-v:d", "-nodeReuse:false", .. args]) start.ArgumentList.Add(a);
        // This variable outranks globalPackagesFolder. If it were inherited, packages would land
        // elsewhere and deleting one from the test's folder would prove nothing.
        start.Environment.Remove("NUGET_PACKAGES");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // NuGet's messages are translated, and the match on "Restored " below needs the English
        // one.
        start.Environment["DOTNET_CLI_UI_LANGUAGE"] = "en";
        using var p = Process.Start(start)!;
        // Both pipes must be drained at once: if errors were read only after the output, a full
        // error pipe would block the child and this read with it.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "restore did not end");
        var restored = output.Contains("App: restoring", StringComparison.Ordinal);
        var skipped = output.Contains("App: nothing to restore", StringComparison.Ordinal);
        // The exit code comes first, since a restore may be announced and then fail. A successful
        // run with both messages, or with no recognisable one, becomes "unclear" and carries the
        // whole log into the assertion's text.
        return (p.ExitCode, restored, skipped) switch
        {
            (not 0, _, _) => "failed",
            (0, true, false) => "restored",
            (0, false, true) => "skipped",
            // -p:FullBuild=true and --force go straight to NuGet.
            (0, false, false) when output.Contains("Restored ", StringComparison.Ordinal) => "restored",
            _ => $"unclear (restored {restored}, skipped {skipped}):\n{output}\n{errors.Result}",
        };
    }

    [Fact]
    public void Restores_again_after_any_change_restore_would_see_and_only_then()
    {
        Assert.Equal("restored", Restore());
        Assert.Equal("skipped", Restore());

        var objLib = Path.Combine(lib, "obj");
        // The changes run in this order on one repository, each starting from the skipped state
        // the previous one ended in. NuGet lower-cases package folder names, so the path is
        // "fixture.two" although the id is "Fixture.Two".
        var changes = new (string What, Action Change)[]
        {
            ("a project file", () => Touch(Path.Combine(lib, "Lib.csproj"), 10)),
            ("a build file that appears at the root", () => File.WriteAllText(Path.Combine(root, "Directory.Packages.props"), "<Project />")),
            ("the NuGet settings", () => Touch(Path.Combine(root, "nuget.config"), 20)),
            ("a project's assets taken away", () => File.Delete(Path.Combine(objLib, "project.assets.json"))),
            ("a package taken out of the package folder", () => Directory.Delete(Path.Combine(packages, "fixture.two"), recursive: true)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(Restore() == "restored", $"not restored after a change to {what}");
            // A touched file can still be stamped ahead of the clock here, so this also demands
            // that such a stamp does not cause a restore on each call.
            Assert.True(Restore() == "skipped", $"restored twice after a change to {what}");
        }
        // The last two changes deleted things; a restore that only claimed to run would not have
        // brought them back.
        Assert.True(File.Exists(Path.Combine(objLib, "project.assets.json")));
        Assert.True(Directory.Exists(Path.Combine(packages, "fixture.two", "1.0.0")));
    }

    [Fact]
    public void A_failed_restore_is_tried_again_and_a_forced_one_always_runs()
    {
        Assert.Equal("restored", Restore());

        WriteLib("2.0.0");
        Assert.Equal("failed", Restore());
        // The second call would say "skipped" if the failed attempt had been recorded as a
        // finished one.
        Assert.Equal("failed", Restore());

        // The text is now the same as at the last good restore; the later write time still marks
        // the file as changed.
        WriteLib("1.0.0");
        Touch(Path.Combine(lib, "Lib.csproj"), 10);
        Assert.Equal("restored", Restore());
        Assert.Equal("skipped", Restore());

        Assert.Equal("restored", Restore("-p:FullBuild=true"));
        Assert.Equal("restored", Restore("--force"));
        // A forced restore must leave behind a state that the check accepts as up to date.
        Assert.Equal("skipped", Restore());
    }
}
