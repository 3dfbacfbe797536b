using Kovel;
using Kovel.Scripting;

/// <summary>Marks a game scene: on its first frame it calls the scripts' "SceneStart" and removes itself.</summary>
public sealed class SceneBehaviour : Behaviour
{
    protected override void OnStart()
    {
        var sceneStart = TotalManager.GetInstance().ScriptEnv?.Get("SceneStart") as ScriptFunction
            ?? throw new InvalidOperationException("SceneBehaviour.Start: the scripts define no SceneStart.");
        sceneStart.Invoke();
        DestroyImmediate(this);
    }
}
