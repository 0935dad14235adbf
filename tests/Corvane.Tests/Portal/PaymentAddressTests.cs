using Corvane.Engine;
using Corvane.Tests.Support;
using SingBox.UI;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Corvane.Tests.Portal;

/// <summary>The payment dialog gives the payment address as copyable text and as a QR code, browser or not.</summary>
[Collection("Engine")]
public sealed class PaymentAddressTests
{
    /// <summary>The text a QR code picture (PNG) holds.</summary>
    internal static string DecodeQr(byte[] png)
    {
        var file = Path.Combine(Path.GetTempPath(), "corvane-qr-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, png);
        try
        {
            var img = Screenshots.Load(file);
            return DecodeQr(img, 0, 0, img.Width, img.Height);
        }
        finally { File.Delete(file); }
    }

    /// <summary>The text of the QR code in a region of a picture.</summary>
    internal static string DecodeQr((int Width, int Height, uint[] Pixels) img, int x0, int y0, int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = Screenshots.At(img, x0 + x, y0 + y);
                int i = (y * w + x) * 3;
                rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b;
            }
        var source = new RGBLuminanceSource(rgb, w, h, RGBLuminanceSource.BitmapFormat.RGB24);
        var result = new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)));
        Assert.NotNull(result);
        return result.Text;
    }

    [Fact]
    public void AnOrderThatNeedsConfirmingShowsItsAddressAsTextAndAsAQrCode_EvenWhenNoBrowserOpens()
    {
        using var c = new CheckoutWorld();
        // No browser here: the opener fails as a missing xdg-open does.
        Platform.UrlOpener = _ => throw new InvalidOperationException("xdg-open not found");
        c.Open();
        c.ChooseAndOrder("pro", "90天");
        Assert.True(c.W.Until(() => c.Dialog.IsVisible, 20), "the payment dialog did not open");
        var url = c.Dialog.currentPayUrl!;
        Assert.StartsWith("http://", url);
        Assert.Equal(url, c.Dialog.payUrlText!.text);
        Assert.True(c.Dialog.payQrImage!.Owner.ActiveSelf);
        Assert.Equal(url, DecodeQr(c.Dialog.payQrImage.pictureBytes!));

        c.Dialog.copyButton!.Click();
        Assert.Equal(url, Input.ReadClipboard());
        Assert.Equal("支付链接已复制", CheckoutWorld.Tip);

        c.Dialog.Hide();
        Assert.Null(c.Dialog.currentPayUrl);
    }
}
