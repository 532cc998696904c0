using System.Collections;
using Vexa.Engine;

namespace Vexa.Desktop;

/// <summary>The headless demo scene: counts launches in the preference store and reports game time once a second.</summary>
internal sealed class DemoBehaviour : Behaviour
{
    protected override void Start()
    {
        var launches = Preferences.GetInt("demo_launches") + 1;
        Preferences.SetInt("demo_launches", launches);
        EngineLog.Log("Launch #" + launches + ", data in " + Application.PersistentDataPath);
        StartCoroutine(EverySecond());
    }

    private static IEnumerator EverySecond()
    {
        while (true)
        {
            yield return new WaitForSeconds(1);
            EngineLog.Log($"frame {Time.FrameCount}, game time {Time.GameTime:0.00} s");
        }
    }
}
