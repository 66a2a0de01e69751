using Quillmoor.Main.Model;

namespace Quillmoor.LevelTool;

/// <summary>The committed plan every level is generated from: structure, world content and seed per level.</summary>
public sealed class LevelPlan
{
    public const string DEFAULT_ASSET_NAME = "LevelPlan";

    public List<Entry> levels = [];

    public sealed class Entry
    {
        public string id = string.Empty;
        public int seed;
        public GameSctructureConfig structure;
        public float targetTime = 3f;
        public string location = string.Empty;
        public string template = string.Empty;
        public string cars = string.Empty;
        public string buildings = string.Empty;
        public string citizens = string.Empty;
    }
}
