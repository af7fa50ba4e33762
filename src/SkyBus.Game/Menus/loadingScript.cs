using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;

namespace SkyBus.Game.Menus;

/// <summary>The loading screen: fills its bar a hundredth every 0.02 s and goes on to the next scene once it is exactly full.</summary>
public sealed class loadingScript : Component
{
    public Image loadingbar = null!;

    public override void SceneStart()
    {
        StartRoutine(loadlevel());
    }

    private IEnumerator<Wait> loadlevel()
    {
        yield return Wait.Seconds(0.02f);
        // The bar clamps at 1, which is what makes this exact comparison come true.
        if (loadingbar.Fill == 1f)
        {
            StopAllRoutines();
            Engine.Scenes.LoadScene(Engine.Scenes.CurrentIndex + 1);
        }
        else
        {
            loadingbar.Fill = loadingbar.Fill + 0.01f;
            StartRoutine(loadlevel());
        }
    }
}
