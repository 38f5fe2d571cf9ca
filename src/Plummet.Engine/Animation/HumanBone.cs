namespace Plummet.Engine.Animation;

/// <summary>
/// The role of a bone in a humanoid skeleton. Every parent comes before its children, so a pass
/// in enum order poses the tree from the hips outwards.
/// </summary>
public enum HumanBone
{
    Hips,
    Spine,
    MidSpine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftForearm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightForearm,
    RightHand,
    LeftThigh,
    LeftShin,
    LeftFoot,
    RightThigh,
    RightShin,
    RightFoot,
}

/// <summary>Names and the parent tree of the <see cref="HumanBone"/> roles.</summary>
public static class HumanBones
{
    /// <summary>The number of roles.</summary>
    public const int Count = (int)HumanBone.RightFoot + 1;

    private static readonly string[] Names =
    [
        "hips", "spine", "midSpine", "chest", "neck", "head",
        "leftShoulder", "leftUpperArm", "leftForearm", "leftHand",
        "rightShoulder", "rightUpperArm", "rightForearm", "rightHand",
        "leftThigh", "leftShin", "leftFoot",
        "rightThigh", "rightShin", "rightFoot",
    ];

    // -1: the hips hang from the skeleton's root node.
    private static readonly int[] Parents =
    [
        -1, (int)HumanBone.Hips, (int)HumanBone.Spine, (int)HumanBone.MidSpine, (int)HumanBone.Chest, (int)HumanBone.Neck,
        (int)HumanBone.Chest, (int)HumanBone.LeftShoulder, (int)HumanBone.LeftUpperArm, (int)HumanBone.LeftForearm,
        (int)HumanBone.Chest, (int)HumanBone.RightShoulder, (int)HumanBone.RightUpperArm, (int)HumanBone.RightForearm,
        (int)HumanBone.Hips, (int)HumanBone.LeftThigh, (int)HumanBone.LeftShin,
        (int)HumanBone.Hips, (int)HumanBone.RightThigh, (int)HumanBone.RightShin,
    ];

    /// <summary>The scene object name of a bone: "hips", "midSpine", "leftUpperArm", "rightFoot"...</summary>
    public static string Name(HumanBone bone) => Names[(int)bone];

    /// <summary>The bone this one hangs from; none for the hips.</summary>
    public static HumanBone? Parent(HumanBone bone)
    {
        int p = Parents[(int)bone];
        return p < 0 ? null : (HumanBone)p;
    }

    /// <summary>The role named <paramref name="name"/> (exact, case-sensitive), if there is one.</summary>
    public static bool TryParse(string name, out HumanBone bone)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                bone = (HumanBone)i;
                return true;
            }
        }
        bone = default;
        return false;
    }

    /// <summary>True for the bones of the left arm and leg.</summary>
    public static bool IsLeft(HumanBone bone) =>
        bone is >= HumanBone.LeftShoulder and <= HumanBone.LeftHand or >= HumanBone.LeftThigh and <= HumanBone.LeftFoot;

    /// <summary>The same role on the other side of the body; central bones map to themselves.</summary>
    public static HumanBone Mirror(HumanBone bone) => bone switch
    {
        >= HumanBone.LeftShoulder and <= HumanBone.LeftHand => bone + (HumanBone.RightShoulder - HumanBone.LeftShoulder),
        >= HumanBone.RightShoulder and <= HumanBone.RightHand => bone - (HumanBone.RightShoulder - HumanBone.LeftShoulder),
        >= HumanBone.LeftThigh and <= HumanBone.LeftFoot => bone + (HumanBone.RightThigh - HumanBone.LeftThigh),
        >= HumanBone.RightThigh and <= HumanBone.RightFoot => bone - (HumanBone.RightThigh - HumanBone.LeftThigh),
        _ => bone,
    };
}
