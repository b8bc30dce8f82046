/*
 * Checks when a NarrowPlace replaces the position and size of the RectTransform beside it, and
 * when the element's own values come back. Each test boots a one-element scene, sets the input's
 * canvas size and steps the world, because the rect is read only after a frame has run. Together
 * they cover a width limit, a canvas that is narrow from the first frame, and a height limit.
 */
using System.Numerics;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Ui;

public class NarrowPlaceTests
{
    [Fact]
    public void An_element_takes_its_narrow_place_while_the_canvas_is_narrow_and_its_own_again_when_wide()
    {
        // This NarrowPlace gives no Size, so the element keeps its 510 by 64 in both places and
        // only the position changes.
        var world = new TestWorld("Menu").Scene("Menu", s => s.Add(TestWorld.Obj("Board",
            new RectTransform { Position = new Vector2(580, 64), Size = new Vector2(510, 64) },
            new NarrowPlace { Below = 1270, Position = new Vector2(240, 140) })));
        world.Host.Boot("Menu");
        world.Step();
        var rect = world.Active.Find("/Board")!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(580, 64), new Vector2(510, 64)), (rect.Position, rect.Size));

        // a 4:3 window: 960 units wide
        world.Host.Input.Canvas = new Vector2(960, 720);
        world.Step();
        Assert.Equal((new Vector2(240, 140), new Vector2(510, 64)), (rect.Position, rect.Size));

        // 1280 is not below the limit of 1270, so the authored position must return. That fails if
        // the narrow values overwrite the only copy of it.
        world.Host.Input.Canvas = new Vector2(1280, 720);
        world.Step();
        Assert.Equal((new Vector2(580, 64), new Vector2(510, 64)), (rect.Position, rect.Size));
    }

    [Fact]
    public void A_narrow_size_is_taken_with_the_narrow_place_and_a_scene_opened_narrow_starts_there()
    {
        var world = new TestWorld("Menu").Scene("Menu", s => s.Add(TestWorld.Obj("Button",
            new RectTransform { Position = new Vector2(672, -36), Size = new Vector2(196, 62) },
            new NarrowPlace { Below = 1120, Position = new Vector2(540, -36), Size = new Vector2(156, 62) })));
        // Set before Boot, so the scene never runs a wide frame. 1024 is below 1120, and the first
        // step must already give the narrow place.
        world.Host.Input.Canvas = new Vector2(1024, 720);
        world.Host.Boot("Menu");
        world.Step();
        var rect = world.Active.Find("/Button")!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(540, -36), new Vector2(156, 62)), (rect.Position, rect.Size));
    }

    [Fact]
    public void An_element_with_a_height_takes_its_other_place_on_a_low_canvas_however_wide()
    {
        // No canvas width is below 0, so only the height limit of 700 can move this element.
        var world = new TestWorld("Hud").Scene("Hud", s => s.Add(TestWorld.Obj("Horn",
            new RectTransform { Position = new Vector2(-20, 324), Size = new Vector2(150, 70) },
            new NarrowPlace { Below = 0, Lower = 700, Position = new Vector2(-20, 296), Size = new Vector2(150, 60) })));
        world.Host.Boot("Hud");
        world.Step();
        var rect = world.Active.Find("/Horn")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-20, 324), rect.Position);
        // Narrow but 720 high, which is not lower than 700, so the element stays where it was
        // authored.
        world.Host.Input.Canvas = new Vector2(960, 720);
        world.Step();
        Assert.Equal(new Vector2(-20, 324), rect.Position);
        // the larger UI: 1024 by 576
        world.Host.Input.Canvas = new Vector2(1024, 576);
        world.Step();
        Assert.Equal((new Vector2(-20, 296), new Vector2(150, 60)), (rect.Position, rect.Size));
    }
}
