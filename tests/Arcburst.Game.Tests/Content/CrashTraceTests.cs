/*
 * Feeds sample stack traces to CrashTrace.Signature and compares the short name it gives them. An
 * exception is named by its type and a frame, a stack overflow by what recurses, so that equal
 * faults fall into one class.
 */
using Arcburst.Tools.ContentFuzz;

namespace Arcburst.Game.Tests.Content;

/// <summary>Failure classes from traces: the same fault wherever its stack was cut counts once.</summary>
public sealed class CrashTraceTests
{
    private static string Frames(string frame, int times) => string.Concat(Enumerable.Repeat($"   at {frame}(Arg a)\n", times));

    /// <summary>
    /// The first trace starts in a runtime helper, which is passed over for the first frame below
    /// it. In the third, the top frame is merely where the stack ran out, so the repeated block
    /// gives the name. In the last, two methods alternate 40 times and neither stands for the
    /// recursion alone; the name is the namespace they share.
    /// </summary>
    public static TheoryData<string, string> Traces => new()
    {
        {
            "unexpected failure: System.InvalidCastException: Unable to cast object\n" +
            "   at System.Runtime.CompilerServices.CastHelpers.ChkCast(Void*, Object)\n" +
            "   at Arcburst.Platform.Content.ValueReader.ReadDictionary(YamlNode node, Type dictType) in /src/ValueReader.Collections.cs:line 43\n" +
            "   at Arcburst.Platform.Content.ValueReader.Read(YamlNode node, Type type)\n",
            "System.InvalidCastException in Arcburst.Platform.Content.ValueReader.ReadDictionary"
        },
        {
            "System.InvalidOperationException: Operation is not valid\n   at YamlDotNet.Core.Scanner.ScanPlainScalar(Boolean& isMultiline)\n",
            "System.InvalidOperationException in YamlDotNet.Core.Scanner.ScanPlainScalar"
        },
        {
            "Stack overflow.\n   at Arcburst.Platform.Content.ValueReader.TryNumber(String s)\n   at Arcburst.Platform.Content.ObjectReader.ReadComponents(SceneObject o)\n" +
            "Repeated 5816 times:\n--------------------------------\n   at Arcburst.Platform.Content.ObjectReader.ReadObject(YamlNode, SceneObject)\n" +
            "--------------------------------\n   at Arcburst.Platform.Content.ContentLibrary.LoadSceneQuiet(String)\n",
            "stack overflow recursing in Arcburst.Platform.Content.ObjectReader.ReadObject"
        },
        {
            "Stack overflow.\n   at YamlDotNet.Core.Scanner.ProcessComment()\n" +
            string.Concat(Enumerable.Repeat(Frames("YamlDotNet.RepresentationModel.YamlNode.ParseNode", 1) + Frames("YamlDotNet.RepresentationModel.YamlMappingNode.Load", 1), 40)) +
            "   at Arcburst.Platform.Content.ContentFile.Read(String fullPath, String displayPath)\n",
            "stack overflow recursing in YamlDotNet.RepresentationModel"
        },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void A_trace_is_named_by_its_type_and_the_place_that_failed(string trace, string signature)
    {
        Assert.Equal(signature, CrashTrace.Signature(trace));
    }
}
