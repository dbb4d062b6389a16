namespace Korvex.LoadTool;

/// <summary>One worker's figures, sent to the coordinator as one JSON line.</summary>
public sealed record WorkerReport(
    int Opened,
    int Failed,
    long Sent,
    long Received,
    long CallErrors,
    long Skipped,
    long Missing,
    double CpuSeconds,
    double PeakRssMb,
    long[] Latency);
