/*
 * Turns a time in seconds into a minutes-and-seconds text and, at or below countDown, a big whole
 * number that pops each time it changes. Bind finds the widgets by name, and a missing one is
 * skipped. TimeShow then compares each value with the last one shown.
 */
using System.Globalization;
using Throng.Engine.UI;

namespace Throng.Game.UI;

/// <summary>The match clock and the big countdown of the last seconds.</summary>
public sealed class TimeInfo
{
    public Text? text_time;
    public SceneObject? obj_countDown;
    public Text? text_countDown;
    public float countDown = 10f;
    int shownCount = -1;
    (int Minutes, int Seconds) shownTime = (-1, -1);
    string? shownText;

    public void Bind(Transform root)
    {
        text_time = root.FindDeep("text_time")?.SceneObject.GetComponent<Text>();
        obj_countDown = root.FindDeep("obj_countDown")?.SceneObject;
        text_countDown = root.FindDeep("text_countDown")?.SceneObject.GetComponent<Text>();
    }

    public void TimeShow(float r)
    {
        // The texts change once a second: they are made only then, so a frame in between allocates nothing.
        var shown = ((int)(r / 60), (int)(r % 60));
        // The reference check rewrites the text within the same second when the widget no longer
        // holds the string set here, as after a new Bind.
        if (text_time is not null && (shown != shownTime || !ReferenceEquals(text_time.Value, shownText)))
        {
            text_time.Value = shownText = Format(r);
            shownTime = shown;
        }
        if (r <= countDown)
        {
            obj_countDown?.SetActive(true);
            var n = (int)r;
            if (n != shownCount)
            {
                if (text_countDown is not null) text_countDown.Value = n.ToString(CultureInfo.InvariantCulture);
                if (obj_countDown is not null) UiMotion.Pop(obj_countDown.Transform, 0.25f);
            }
            shownCount = n;
        }
        else
        {
            obj_countDown?.SetActive(false);
            // No count from 0 up equals -1, so the next countdown pops on its first number.
            shownCount = -1;
        }
    }

    /// <summary>
    /// Both parts are truncated: 75.9 gives 01:15.
    /// </summary>
    public static string Format(float r) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)(r / 60), (int)(r % 60));
}
