namespace Engine;

/// <summary>How up to four bones move one vertex: each bone's index and how much it counts.</summary>
public sealed class SkinWeights
{
    public int BoneIndex0 { get; set; }
    public int BoneIndex1 { get; set; }
    public int BoneIndex2 { get; set; }
    public int BoneIndex3 { get; set; }
    public float Weight0 { get; set; }
    public float Weight1 { get; set; }
    public float Weight2 { get; set; }
    public float Weight3 { get; set; }

    /// <summary>How many bones count (weights above zero).</summary>
    public int BoneCount => (Weight0 > 0 ? 1 : 0) + (Weight1 > 0 ? 1 : 0) + (Weight2 > 0 ? 1 : 0) + (Weight3 > 0 ? 1 : 0);

    /// <summary>Sets slot 0 to 3 to a bone and weight.</summary>
    public void Set(int slot, int boneIndex, float weight)
    {
        switch (slot)
        {
            case 0: BoneIndex0 = boneIndex; Weight0 = weight; break;
            case 1: BoneIndex1 = boneIndex; Weight1 = weight; break;
            case 2: BoneIndex2 = boneIndex; Weight2 = weight; break;
            case 3: BoneIndex3 = boneIndex; Weight3 = weight; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot), "a vertex has bone slots 0 to 3");
        }
    }

    /// <summary>Scales the weights to sum to one (nothing when they are all zero).</summary>
    public void Normalize()
    {
        float sum = Weight0 + Weight1 + Weight2 + Weight3;
        if (sum <= 0) return;
        Weight0 /= sum; Weight1 /= sum; Weight2 /= sum; Weight3 /= sum;
    }

    /// <summary>A point moved by the bones' matrices, weighted.</summary>
    public Vector3 Skin(Matrix4x4[] bones, Vector3 point)
    {
        var r = Vector3.Zero;
        if (Weight0 > 0) r += bones[BoneIndex0].MultiplyPoint(point) * Weight0;
        if (Weight1 > 0) r += bones[BoneIndex1].MultiplyPoint(point) * Weight1;
        if (Weight2 > 0) r += bones[BoneIndex2].MultiplyPoint(point) * Weight2;
        if (Weight3 > 0) r += bones[BoneIndex3].MultiplyPoint(point) * Weight3;
        return r;
    }
}
