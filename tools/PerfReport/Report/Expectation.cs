namespace Zelvo.PerfReport.Report;

/// <summary>
/// What one benchmark is held to: its floor (the least the same work can cost, measured in the
/// same run), its peer (another library doing the same), and its targets.
/// </summary>
/// <param name="Type">The benchmark class.</param>
/// <param name="Method">The benchmark method.</param>
/// <param name="Figure">What is measured, as the page names it.</param>
/// <param name="Floor">The method of the same class it is measured against, if any.</param>
/// <param name="Peer">The method of the same class measuring a peer library, if any.</param>
/// <param name="Targets">The targets; none where the figure is reported for its own sake.</param>
internal sealed record Expectation(string Type, string Method, string Figure, string? Floor, string? Peer, params Target[] Targets)
{
    public string Key => $"{Type}.{Method}";

    /// <summary>The figures the page holds against targets and floors, in its order.</summary>
    public static IReadOnlyList<Expectation> All { get; } =
    [
        new("EmptyFrameBenchmark", "Frame", "Empty headless frame, 1,000 idle scene objects", null, null, new Target.Under(5_000)),
        new("TimeMachineDispatchBenchmark", "TimeMachineDispatch", "Time-machine dispatch, 10,000 handlers over 10 orders", "PlainDelegateLoop", null, new Target.AtMostTimesFloor(2), new Target.NoAllocation()),
        new("XEventCallBenchmark", "CallParameterless", "XEvent.Call to 10 parameterless subscribers", null, null, new Target.NoAllocation()),
        new("XEventCallBenchmark", "CallWithObject", "XEvent.Call to 10 subscribers with an object", null, null),
        new("LuaToNativeCallBenchmark", "GeneratedBinding", "Lua to native static call, two numbers (generated binding)", "RawCFunction", "NLuaReflection", new Target.AtMostTimesFloor(1.5), new Target.TimesFasterThanPeer(5), new Target.NoAllocation()),
        new("LuaFromNativeCallBenchmark", "TypedCallable", "Native to Lua call, two numbers (typed callable)", "RawPcall", "NLuaCall"),
        new("VfsAssetLoadBenchmark", "VfsLoadAssetWithRemoveUse", "VFS load of a small text asset from an open bundle, with its RemoveUse", "EngineBundleLoadAsset", null, new Target.Under(5_000)),
        new("VfsBundleReadBenchmark", "EngineBundle", "Open a 100-asset 1 MB bundle, load all, close (engine)", "RawFiles", null, new Target.AtMostTimesFloor(1.5)),
        new("VfsBundleReadBenchmark", "VfsBundle", "The same through the VFS", "RawFiles", null, new Target.AtMostTimesFloor(1.5)),
        new("VfsPathParseBenchmark", "Parse10000Paths", "Parse 10,000 asset paths", null, null),
        new("UILayoutBenchmark", "StillFrame", "UI frame, 500 graphics, nothing moving", null, null, new Target.Under(500_000), new Target.NoAllocation()),
        new("UILayoutBenchmark", "FrameWithAWorldObjectMoving", "UI frame with a world object moving (no UI layout: a still frame's targets)", "StillFrame", null, new Target.Under(500_000), new Target.NoAllocation()),
        new("UILayoutBenchmark", "FrameWithOneImageMoving", "UI frame with one image moving (its canvas laid out again)", "StillFrame", null),
        new("UILayoutBenchmark", "FrameWithOneImageMovingOnASmallCanvas", "UI frame with an image moving on a second, small canvas", "StillFrame", null),
        new("UIRaycastBenchmark", "RaycastOverNothing", "Pointer raycast over 500 graphics, hitting nothing", null, null),
        new("AudioBenchmark", "StartEffectOnSource", "Start an effect on an audio source", null, null, new Target.NoAllocation()),
        new("AudioBenchmark", "StartEffectOnTrackAndFrame", "Start an effect on a sound track, and the frame after", null, null, new Target.NoAllocation()),
        new("AudioBenchmark", "FrameWithMusicStreaming", "Headless frame with music streaming", null, null, new Target.NoAllocation()),
        new("AudioBenchmark", "AudioUpdateWithMusicStreaming", "The frame's audio update alone, music streaming", null, null, new Target.Under(200_000)),
        new("TextureFirstDrawBenchmark", "UploadDecodedAhead", "First draw of an 880 x 660 picture, decoded ahead (main thread's part)", "DecodeAndUpload", null),
        new("LitSpriteFrameBenchmark", "Lit", "Menu backdrop frame, light-mapped, 1280 x 720 (software GL)", "Plain", null),
    ];
}
