/*
 * Checks that a runtime's sprite catalogue asks its registered sources only when the list is read,
 * and that each runtime keeps a list of its own.
 */
using System.Numerics;
using Kickabout.Engine.Rendering;

namespace Kickabout.Engine.Tests.Rendering;

public sealed class SpriteCatalogueTests
{
    private static Sprite Picture(string name) => new(name, Vector2.One, new VectorDrawing());

    [Fact]
    public void EachRuntimeListsOnlyWhatWasRegisteredWithItEachSpriteOnceInSourceOrder()
    {
        var ball = Picture("ball");
        var net = Picture("net");
        var flag = Picture("flag");
        var one = new Runtime(new RuntimeOptions());
        var other = new Runtime(new RuntimeOptions());
        var asked = 0;

        one.SpriteCatalogue.Register("match", () => { asked++; return [ball, net]; });
        one.SpriteCatalogue.Register("menu", () => [net, flag, null!]);
        other.SpriteCatalogue.Register("menu", () => [flag]);
        // The same content registered again replaces its source rather than listing it twice.
        one.SpriteCatalogue.Register("match", () => { asked++; return [ball, net]; });

        Assert.Equal(0, asked);
        // The second "match" source takes the first one's place ahead of "menu", so ball leads;
        // the repeated net and the null are left out.
        Assert.Equal([ball, net, flag], one.SpriteCatalogue.All());
        Assert.Equal([flag], other.SpriteCatalogue.All());
        Assert.Empty(new Runtime(new RuntimeOptions()).SpriteCatalogue.All());
        // Both "match" sources raise this count, so 1 means the replaced one never ran.
        Assert.Equal(1, asked);
    }
}
