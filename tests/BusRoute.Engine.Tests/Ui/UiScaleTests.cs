/*
 * Checks the arithmetic between window pixels and canvas units: a larger UI scale gives a smaller
 * canvas, and so more pixels for each unit.
 */
using System.Numerics;
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Ui;

public sealed class UiScaleTests
{
    /// <summary>
    /// The canvas is the window divided by the scale: 1280 / 1.25 = 1024 and 720 / 1.25 = 576. In
    /// the last case 960 / 1.25 would give 768, but the canvas stays at 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1280, 720, 1.25f, 1024f, 576f)]
    [InlineData(1280, 720, 0.75f, 1706.667f, 960f)]
    // a 4:3 window's canvas is already the narrowest a screen is laid out for: it does not shrink
    [InlineData(960, 720, 1.25f, 960f, 720f)]
    public void The_UI_scale_draws_the_menus_larger_or_smaller_on_the_same_window(int w, int h, float scale, float canvasW, float canvasH)
    {
        var canvas = UiCanvas.Size(w, h, scale);
        Assert.Equal(canvasW, canvas.X, 2);
        Assert.Equal(canvasH, canvas.Y, 2);
        Assert.True(canvas.Y >= UiCanvas.SmallestHeight);
        Assert.Equal(h / canvasH, UiCanvas.Scale(w, h, scale), 4);
    }

    [Fact]
    public void A_button_is_a_quarter_larger_on_screen_at_a_UI_scale_of_125_percent()
    {
        var rect = new Scenes.SceneObject("Play").AddComponent(new RectTransform { Size = new Vector2(380, 90) });
        // Width in canvas units times pixels per unit gives the width on screen.
        float normal = rect.Resolve(UiCanvas.Size(1920, 1080)).W * UiCanvas.Scale(1920, 1080);
        float larger = rect.Resolve(UiCanvas.Size(1920, 1080, 1.25f)).W * UiCanvas.Scale(1920, 1080, 1.25f);
        Assert.Equal(normal * 1.25f, larger, 2);
    }
}
