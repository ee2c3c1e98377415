using System.Numerics;
using Rushline.Editor.Browser;
using Rushline.Editor.Editing;
using Rushline.Editor.Levels;
using Rushline.Engine;
using Rushline.Engine.Resources;

namespace Rushline.Editor.Tests.Browser;

public sealed class LevelThumbnailTests
{
    [Fact]
    public void Each_object_is_a_dot_in_its_kinds_colour_or_its_templates_line_colour()
    {
        Game.Bootstrap.GameContent.Register();
        var facts = new TemplateFacts(new AssetLoader(AssetLoader.DefaultRootPath));
        var level = new LevelDocument();
        level.Items.Add(ItemKind.PlayerMarker.New(new Vector3(0f, 0f, -3f)));
        level.Items.Add(ItemKind.Bomb.New(new Vector3(3f, 0f, 0f)));
        level.Items.Add(ItemKind.Enemy.New(new Vector3(-3f, 0f, 3f), "Enemies/Runner"));

        var picture = LevelThumbnail.Paint(level, facts);

        bool Shows(Color c)
        {
            for (int i = 0; i < picture.Pixels.Length; i += 4)
            {
                if (picture.Pixels[i] == Color.ToByte(c.R) && picture.Pixels[i + 1] == Color.ToByte(c.G) && picture.Pixels[i + 2] == Color.ToByte(c.B))
                {
                    return true;
                }
            }

            return false;
        }

        Assert.True(Shows(ItemKind.PlayerMarker.MapColour!.Value), "no player dot");
        Assert.True(Shows(ItemKind.Bomb.MapColour!.Value), "no bomb dot");
        Assert.True(Shows(facts.LineColor("Enemies/Runner")), "no enemy dot in its line colour");
        Assert.False(Shows(Color.White), "an object without a colour of its own");
    }
}
