namespace Engine.Rendering;

/// <summary>Up to four bone influences of one vertex; weights sum to 1.</summary>
public record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f, int Bone2 = 0, float Weight2 = 0f, int Bone3 = 0, float Weight3 = 0f);
