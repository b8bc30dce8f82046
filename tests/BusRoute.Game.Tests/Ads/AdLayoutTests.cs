/*
 * Checks where ad rectangles go on a 1280 by 720 canvas and when they must give way.
 * AdLayout.Place gives the plain position for a size and place, while TryPlace also takes the
 * rectangles to keep clear and whether the player is driving, and may shrink the ad or refuse it.
 * AdKeepOuts gathers those rectangles from a running menu.
 */
using System.Numerics;
using BusRoute.Engine.Ads;
using BusRoute.Engine.Ui;
using BusRoute.Game.Tests.Menus;

namespace BusRoute.Game.Tests.Ads;

public class AdLayoutTests
{
    private static readonly Vector2 s_canvas = new(1280, 720);

    [Theory]
    [InlineData(AdSize.Banner, AdPlace.TopLeft, 0, 0, 320, 50)]
    [InlineData(AdSize.AdaptiveFullWidth, AdPlace.TopCentre, 0, 0, 1280, 60)]
    [InlineData(AdSize.SmartFullWidth, AdPlace.BottomCentre, 0, 670, 1280, 50)]
    [InlineData(AdSize.MediumRectangle, AdPlace.BottomLeft, 0, 470, 300, 250)]
    [InlineData(AdSize.FullBanner, AdPlace.BottomRight, 812, 660, 468, 60)]
    public void Each_slot_sits_in_its_place_at_its_size(AdSize size, AdPlace place, float x, float y, float width, float height)
        => Assert.Equal(new Rect(x, y, width, height), AdLayout.Place(size, place, s_canvas));

    [Fact]
    public void A_banner_shrinks_into_its_corner_to_leave_a_button_clear_or_is_left_out()
    {
        // The full 300 by 250 ad would cover x 0 to 300 and y 470 to 720, overlapping this button
        // from x 250. It has to shrink yet stay anchored to the corner, and may not go below 150
        // wide.
        var nearCorner = new List<Rect> { new(250, 600, 100, 60) };
        Assert.True(AdLayout.TryPlace(AdSize.MediumRectangle, AdPlace.BottomLeft, s_canvas, nearCorner, driving: false, out var r));
        Assert.True(r.W < 300 && r.W >= 150 && r.X == 0 && r.Y + r.H == 720);
        Assert.False(AdLayout.Intersects(r, nearCorner[0]));

        // This button starts 10 units from both the left and the bottom edge, so no ad of a
        // permitted size fits in the corner beside it.
        var inTheCorner = new List<Rect> { new(10, 680, 40, 30) };
        Assert.False(AdLayout.TryPlace(AdSize.MediumRectangle, AdPlace.BottomLeft, s_canvas, inTheCorner, driving: false, out _));
    }

    [Fact]
    public void Buttons_count_as_keep_outs_only_while_no_panel_covers_them()
    {
        var w = new MenuWorld().Boot("Mainmenue");
        var keepOuts = new AdKeepOuts();
        keepOuts.Collect(w.Host, s_canvas);
        Assert.Equal(4, keepOuts.Rects.Count);
        // Exit opens a panel over the menu, leaving that panel's two buttons as the whole list.
        // Collect on the same instance therefore replaces the earlier four instead of adding to
        // them.
        w.Press("/Canvas/Exit");
        keepOuts.Collect(w.Host, s_canvas);
        Assert.Equal([new Rect(460, 400, 160, 60), new Rect(660, 400, 160, 60)], keepOuts.Rects);
        Assert.False(keepOuts.Driving);
    }

    [Fact]
    public void While_driving_the_bottom_slots_give_way_to_the_driving_controls()
    {
        // With no buttons to avoid, the refusal below can come only from the driving flag.
        var none = new List<Rect>();
        Assert.False(AdLayout.TryPlace(AdSize.MediumRectangle, AdPlace.BottomLeft, s_canvas, none, driving: true, out _));
        Assert.True(AdLayout.TryPlace(AdSize.Banner, AdPlace.TopLeft, s_canvas, none, driving: true, out _));
    }
}
