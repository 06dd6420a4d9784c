namespace LinhaViva.Content.Maps;

public static partial class MapBuilder
{
    private static void Blocks(Context c) { }
    private static void Stops(Context c) { }
    private static void Traffic(Context c) { }
    private static void Garage(Context c, MapGarage g) { }
    private static void Lines(Context c) { }
}
