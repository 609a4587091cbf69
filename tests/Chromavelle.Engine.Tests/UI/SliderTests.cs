/*
 * Checks that a Slider turns a pointer position on its track into a clamped value, moves its fill
 * and handle to match, and raises OnValueChanged only for changes that should be reported.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class SliderTests
{
    [Fact]
    public void PressAndDrag_SetValueAlongTheTrackAndDriveFillAndHandle()
    {
        var f = new UiFixture();
        var node = f.AddImage("Volume", Vector2.Zero, new Vector2(400, 40));
        var fill = node.CreateChild("Fill");
        var handle = node.CreateChild("Handle");
        var slider = node.AddComponent(new Slider { MinValue = 0, MaxValue = 10, FillRect = fill, HandleRect = handle });
        var values = new List<float>();
        slider.OnValueChanged += values.Add;

        // The 400 unit track starts at 340, so a press at 440 is a quarter of the way along: 2.5
        // of 10.
        f.Pointer(PointerPhase.Down, new Vector2(540 - 100, 960));
        f.Step();
        Assert.Equal(2.5f, slider.Value, 3);
        // Beyond the track's end at 740, so the value stops at 10. The release at the same place
        // must not report 10 again.
        f.Pointer(PointerPhase.Move, new Vector2(540 + 500, 960));
        f.Step();
        f.Pointer(PointerPhase.Up, new Vector2(540 + 500, 960));
        f.Step();

        Assert.Equal(10f, slider.Value);
        Assert.Equal([2.5f, 10f], values);
        Assert.Equal(1f, fill.AnchorMax.X);
        Assert.Equal(1f, handle.AnchorMin.X);
    }

    [Fact]
    public void Value_ClampsRoundsAndSilentSetSkipsEvent()
    {
        var f = new UiFixture();
        var slider = f.AddImage("S", Vector2.Zero, new Vector2(100, 10)).AddComponent(new Slider { MaxValue = 5, WholeNumbers = true });
        int events = 0;
        slider.OnValueChanged += _ => events++;

        // Rounds to 3, then 99 clamps to 5: two events. The silent set adds none.
        slider.Value = 2.6f;
        slider.Value = 99f;
        slider.SetValueWithoutNotify(1f);

        Assert.Equal(1f, slider.Value);
        Assert.Equal(2, events);
        Assert.Equal(0.2f, slider.NormalizedValue, 4);
    }
}
