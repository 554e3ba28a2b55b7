using BenchmarkDotNet.Attributes;
using Tilvo.Core;
using Tilvo.Desktop.Platform;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Bench;

/// <summary>A payment request turned into the pixels of its QR code, ready to upload as a texture.</summary>
[MemoryDiagnoser]
public class CodeBenchmarks
{
    private readonly ZxingCodeEncoder _encoder = new();
    private readonly JsonUserProfile _merchant = new() { username = "demoshop", merchant = "Tilvo Demo Cafe", verified = 1 };

    [Benchmark]
    public Bitmap PaymentRequestToQrPixels()
    {
        string code = PaymentCode.Write(PaymentCode.NewRequestId(), "10000", "7.2", "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432", _merchant);
        return _encoder.Encode(code, CodeFormat.QrCode, 400, 400);
    }
}
