using System.Collections;
using System.Reflection;
using System.Text;
using Kickabout.Content;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Rendering;

namespace Kickabout.Desktop.Tests;

/// <summary>
/// The window makes what its first scene draws before the first frame and every other texture of the sprite
/// catalogue the content fills behind it; a sprite missing from the catalogue would be rasterised while a frame
/// waits, the first time it shows.
/// </summary>
public sealed class TextureWarmupTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void EverySpriteThatASceneOrATemplateHoldsIsInTheCatalogue()
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll, seed: 7);
        var catalogue = new HashSet<Sprite>(host.Runtime.SpriteCatalogue.All(), ReferenceEqualityComparer.Instance);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        void Check(string where)
        {
            foreach (var sprite in HeldSprites(host.Runtime))
                if (!catalogue.Contains(sprite)) missing.Add($"{sprite.Name} ({where})");
        }

        foreach (var scene in host.Runtime.Scenes.Names.ToList())
        {
            host.Load(scene);
            host.Step(3);
            Check(scene);
        }
        // Every template, every team's included: a match shows only two teams, a reload may bring any other.
        host.Load("MainGame");
        foreach (var template in host.Runtime.Templates.LoadAll(""))
            host.Runtime.Instantiate(template, new System.Numerics.Vector2(0, 40), 0f);
        host.Step(2);
        Check("templates");

        Assert.True(missing.Count == 0, "not catalogued: " + string.Join(", ", missing));
    }

    [SkippableFact]
    public void TheWindowMakesTheFirstScenesTexturesBeforeItsFirstFrameTheRestBehindItAndNoneWhileAFrameWaits()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why is not null, why);
        using var dir = new TempFolder();
        // Matches reloaded again and again straight away, before the background can have reached their sprites,
        // then the other scenes: whatever a scene shows is made before its first frame draws.
        // The match draws its opponents: each load may bring teams not seen before.
        var script = new StringBuilder();
        for (var i = 0; i < 8; i++) script.Append("load-scene MainGame\nwait-frames 3\n");
        script.Append("load-scene MainMenu\nwait-frames 3\nload-scene Sandbox\nwait-frames 3\nwait-real 4\nquit\n");
        var path = dir.Write("reloads.txt", script.ToString());

        var result = GameProcess.Run(["--data-dir", dir.Path, "--script", path], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var log = File.ReadAllText(Path.Combine(dir.Path, "kickabout.log"));
        var catalogued = new HashSet<Sprite>(ContentRegistry.Sprites(), ReferenceEqualityComparer.Instance).Count;
        var first = System.Text.RegularExpressions.Regex.Match(log, @"textures: (\d+) sprites and (\d+) font atlases for the first scene ready");
        Assert.True(first.Success, log);
        var firstSprites = int.Parse(first.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(firstSprites, 1, catalogued / 4);
        Assert.Contains($"textures: {catalogued} sprites ready", log, StringComparison.Ordinal);
        // The line the window writes after its first swap ("window: 1280x720, vsync"), not the ones it writes while opening.
        var firstSwap = System.Text.RegularExpressions.Regex.Match(log, @"window: \d+x\d+, ");
        Assert.True(firstSwap.Success, log);
        Assert.True(log.IndexOf("for the first scene ready", StringComparison.Ordinal) < firstSwap.Index, "the first scene's textures come before the first swap");
        Assert.Contains("textures: 0 made and 0 font atlases loaded while a frame waited", log, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void ASceneOtherThanTheLastCompactsOnceSettledAndAReloadNever()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why is not null, why);
        using var dir = new TempFolder();
        // The test window opens on the sandbox. A goal's reload loads the match again: it must stay cheap, so no blocking
        // collection of the whole heap.
        var script = "wait-frames 45\nload-scene MainGame\nwait-frames 45\nload-scene MainGame\nwait-frames 45\nload-scene MainGame\nwait-frames 45\n" +
                     "load-scene MainMenu\nwait-frames 45\nload-scene MainGame\nwait-frames 45\nquit\n";
        var path = dir.Write("scenes.txt", script);

        var result = GameProcess.Run(["--data-dir", dir.Path, "--script", path], window: true, Timeout);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
        var log = File.ReadAllText(Path.Combine(dir.Path, "kickabout.log"));
        var settled = System.Text.RegularExpressions.Regex.Matches(log, @"memory: (\w+) settled; one compacting collection in [\d.]+ ms, the managed heap ([\d.]+) MiB after it")
            .Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["Sandbox", "MainGame", "MainMenu", "MainGame"], settled);
    }

    /// <summary>
    /// Every sprite a component of the runtime holds in a field or property, on or in a list: what it draws now
    /// and what it may switch to later (a scenery set, a celebration, a pressed button face).
    /// </summary>
    private static IEnumerable<Sprite> HeldSprites(Runtime runtime)
    {
        const BindingFlags members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var component in runtime.FindObjectsOfType<Component>(includeInactive: true))
        {
            for (var type = component.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(members | BindingFlags.DeclaredOnly))
                    foreach (var sprite in SpritesIn(field.GetValue(component)))
                        yield return sprite;
                foreach (var property in type.GetProperties(members | BindingFlags.DeclaredOnly))
                {
                    if (property.GetIndexParameters().Length > 0 || property.GetMethod is null) continue;
                    if (!typeof(Sprite).IsAssignableFrom(property.PropertyType) && !typeof(IEnumerable).IsAssignableFrom(property.PropertyType)) continue;
                    if (property.PropertyType == typeof(string)) continue;
                    foreach (var sprite in SpritesIn(property.GetValue(component)))
                        yield return sprite;
                }
            }
        }
    }

    private static IEnumerable<Sprite> SpritesIn(object? value) => value switch
    {
        Sprite s => [s],
        IEnumerable items and not string => items.OfType<Sprite>(),
        _ => [],
    };
}
