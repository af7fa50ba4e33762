using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Bus;

/// <summary>Types a string into a text widget, one character every <see cref="textSpeed"/> seconds of scaled time.</summary>
public sealed class TextTyping : Component
{
    public Text text = null!;
    public float textSpeed;
    private int count;

    /// <summary>Characters typed so far over the component's life.</summary>
    public int Count => count;

    public void StartTyping(string s)
    {
        SceneRefs.Require(text, this, nameof(text));
        StartRoutine(startType(s.ToCharArray()));
    }

    private IEnumerator<Wait> startType(char[] chars)
    {
        yield return Wait.Seconds(textSpeed);
        if (count < chars.Length)
        {
            text.Content += chars[count];
            count++;
            StartRoutine(startType(chars));
            yield break;
        }
        StopAllRoutines();
    }
}
