/*
 * Builds a small object tree from a JSON template and checks that each toolkit component in it
 * holds the values written in the text. The component types are registered first, then the
 * template is parsed and instantiated, and one frame is stepped before anything is read. Values of
 * several kinds are covered: enum names, numbers, booleans, and arrays that become vectors or
 * colours.
 */
using Host.Tests.Core;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

public sealed class TouchAndDragTemplateTests : PointerWorldFixture
{
    [Fact]
    public void Templates_carry_the_tools_touch_targets_and_drag_and_drop_with_their_fields()
    {
        TypeRegistry.Register(typeof(DragTool).Assembly);
        // Capture opens before parsing, so errors logged while parsing, instantiating or running
        // the first frame all reach the check below.
        using var log = new LogCapture();
        const string json = """
            { "name": "Play", "components": [ { "type": "SpriteTouchCollection", "fields": { "layerMask": 8, "checkOnUGUI": false } } ],
              "children": [
                { "name": "Comb", "components": [ { "type": "BoxCollider" },
                    { "type": "DragTool", "fields": { "autoInit": true, "backType": "TweenPosition", "triggerType": "Box", "holdZ": 0, "tweenEase": "OutBack", "minmax_X": [-1, 2] } } ] },
                { "name": "Brush", "components": [ { "type": "VonkAnimatorTool" } ] },
                { "name": "Lipstick", "components": [ { "type": "SpriteRenderer" }, { "type": "SpriteTouch", "fields": { "transition": "ColorTint", "fadeTo": [1, 0, 0, 1] } } ] },
                { "name": "Sticker", "components": [ { "type": "DragAndDrop", "fields": { "triggerShape": "TriggerScreen", "backType": "ScaleDestroy", "dargLayer": 16, "totalTime": 1.5 } } ] }
              ] }
            """;

        GameObject root = ObjectTemplate.Parse(json, "play.template.json")!.Instantiate();
        Frames(1);

        Assert.Empty(log.Errors);
        SpriteTouchCollection collection = root.GetComponent<SpriteTouchCollection>()!;
        Assert.Equal((8, false), (collection.layerMask, collection.checkOnUGUI));
        DragTool comb = root.GetComponentInChildren<DragTool>()!;
        // Enums are written by name in the JSON, and the array [-1, 2] fills minmax_X as X = -1
        // and Y = 2.
        Assert.Equal((BackType.TweenPosition, DragTool.TriggerShape.Box, 0, Ease.OutBack, -1f, 2f),
            (comb.backType, comb.triggerType, comb.holdZ, comb.tweenEase, comb.minmax_X.X, comb.minmax_X.Y));
        // The template gives no dragTarget, so the tool must have fallen back to its own transform
        // by now.
        Assert.Same(comb.transform, comb.dragTarget);
        Assert.NotNull(root.GetComponentInChildren<VonkAnimatorTool>());
        SpriteTouch lipstick = root.GetComponentInChildren<SpriteTouch>()!;
        // The four numbers 1, 0, 0, 1 are read as red, green, blue and alpha, which equals
        // Color.red.
        Assert.Equal((Transition.ColorTint, Color.red), (lipstick.transition, lipstick.fadeTo));
        DragAndDrop sticker = root.GetComponentInChildren<DragAndDrop>()!;
        Assert.Equal((DragAndDrop.TriggerShape.TriggerScreen, BackType.ScaleDestroy, 16, 1.5f),
            (sticker.triggerShape, sticker.backType, sticker.dargLayer, sticker.totalTime));
    }
}
