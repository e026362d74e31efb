using System.Text.Json;
using Spotless.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Spotless.Desktop.Tests.Shop;

/// <summary>The shop in the real program: a look bought by a click is paid from the stored coins and is still there after a restart.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ShopWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_purchase_lowers_the_stored_coins_by_its_price_and_survives_a_restart()
    {
        var data = Directory.CreateTempSubdirectory("spotless-shop-");
        try
        {
            var prefs = Path.Combine(data.FullName, "prefs.json");
            File.WriteAllText(prefs, "{ \"Current_Coins\": 40 }");
            using (var session = new WindowSession(new[] { "--scene", "Shop", "--seconds", "60" }, data, output))
            {
                session.WaitFor("scene loaded: Shop");
                // The pink sponge's card: the first of the top row, 540 reference pixels left of the middle and 175 above it.
                session.ClickAt(280, 243);
                session.WaitFor("shop: sponge_pink bought for 12");
            }
            Assert.Equal((28, 1, 1), Stored(prefs));

            // A second launch reads them back, buys nothing and keeps them.
            using (var again = new WindowSession(new[] { "--scene", "Shop", "--seconds", "60" }, data, output))
            {
                again.WaitFor("scene loaded: Shop");
                // Too dear now: the rainbow trail (45) leaves everything as it was.
                again.ClickAt(520, 537);
                again.WaitFor("shop: trail_rainbow costs 45, the purse holds 28");
            }
            Assert.Equal((28, 1, 1), Stored(prefs));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static (int Coins, int Owned, int Chosen) Stored(string prefs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        var root = doc.RootElement;
        return (root.GetProperty("Current_Coins").GetInt32(), root.GetProperty("ShopOwned").GetInt32(), root.GetProperty("ShopChosen").GetInt32());
    }
}
