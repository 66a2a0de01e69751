using System.Numerics;

namespace MyGame;

/// <summary>The passenger of one ride: who it is, how fast it walks, its look and its three phrases (localization keys).</summary>
public struct CitizenData
{
    public string id;

    /// <summary>x: walking speed to the car at pick-up; y: away from it at drop-off.</summary>
    public Vector2 speedRange;

    /// <summary>The passenger body's template.</summary>
    public string prefab;

    /// <summary>The look's template.</summary>
    public string? view;
    public string initPhrase;
    public string finishPhrase;
    public string crashPhrase;

    public CitizenData(string id, Vector2 speedRange, string prefab, string? view, string initPhrase, string finishPhrase, string crashPhrase)
    {
        this.id = id;
        this.speedRange = speedRange;
        this.prefab = prefab;
        this.view = view;
        this.initPhrase = initPhrase;
        this.finishPhrase = finishPhrase;
        this.crashPhrase = crashPhrase;
    }
}
