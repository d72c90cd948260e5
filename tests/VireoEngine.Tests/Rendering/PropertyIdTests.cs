/*
 * Checks that Shader gives each property name one lasting id that maps back to the name, and that
 * a Material takes and returns colours by id or by name alike.
 */
namespace VireoEngine.Tests.Rendering;

public class PropertyIdTests
{
    [Fact]
    public void A_property_name_keeps_one_id_and_materials_take_colours_by_it()
    {
        using var world = new World();
        int color = Shader.PropertyToID("_Color");
        int tint = Shader.PropertyToID("_TintById");

        Assert.Equal(color, Shader.PropertyToID("_Color"));
        Assert.NotEqual(color, tint);
        Assert.Equal("_TintById", Shader.PropertyName(tint));
        var material = new Material(Shader.Find("Sprites/Default")!);
        material.SetColor(tint, Color.red);
        Assert.Equal(Color.red, material.GetColor("_TintById"));
        // Setting the tint must not spill over into the main colour, which is still white.
        Assert.Equal(Color.white, material.GetColor(color));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.PropertyName(-1));
    }
}
