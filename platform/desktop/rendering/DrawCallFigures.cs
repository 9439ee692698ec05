namespace Engine.Desktop.Rendering;

/// <summary>One way of drawing's figures from <see cref="DrawCallProbe.Measure"/>.</summary>
/// <param name="Way">Which way of drawing.</param>
/// <param name="MedianMicrosPerCall">Median time per draw call, to the end of its drawing, µs.</param>
/// <param name="P99MicrosPerCall">99th percentile of the time per draw call, µs.</param>
/// <param name="MedianFrameMs">Median whole frame (submission, rasterising, presenting), ms.</param>
/// <param name="FrameMicrosPerCall">What one cube adds to the median frame over frames without cubes, µs.</param>
public readonly record struct DrawCallFigures(string Way, double MedianMicrosPerCall, double P99MicrosPerCall, double MedianFrameMs,
    double FrameMicrosPerCall);
