/*
 * Reads the command line, rasterises the sprite folder, then packs and writes the atlas. The steps
 * run strictly in that order, and each returns its exit code on failure, so no output is touched
 * until the options and all sprites are good. Faults go to standard error, the closing summary to
 * standard output.
 */
using System.Globalization;

namespace Halvora.SpriteAtlasTool;

/// <summary>
/// The build step that turns the game's SVG sprites into one PNG atlas and its index:
/// <c>Halvora.SpriteAtlas --input assets/sprites --output bin/.../assets/sprites [--scale 1]</c>.
/// Exit 0 written, 1 a bad sprite (each reported as a build error naming the file), 2 a bad option.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? input = null, output = null;
        float scale = 1f;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the guards below then fail and the option
            // is reported as incomplete.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--input" when value is not null:
                    input = value;
                    i++;
                    break;
                case "--output" when value is not null:
                    output = value;
                    i++;
                    break;
                // Parsing ignores the machine's culture: "0.5" is accepted everywhere, "0,5"
                // nowhere. Zero, negative and non-finite values parse but fail the guard, and so
                // end in the default branch with exit code 2.
                case "--scale" when value is not null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && scale > 0f && float.IsFinite(scale):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Halvora.SpriteAtlas: unknown or incomplete option '{args[i]}'. Usage: --input FOLDER --output FOLDER [--scale N]");
                    return 2;
            }
        }

        if (input is null || output is null)
        {
            Console.Error.WriteLine("Halvora.SpriteAtlas: --input FOLDER and --output FOLDER are required.");
            return 2;
        }

        input = Path.GetFullPath(input);
        output = Path.GetFullPath(output);
        // A missing folder or one without any .svg file also comes back as a fault, so an empty
        // sprite list never reaches Write.
        var (sprites, faults) = SpriteAtlasBuilder.Rasterise(input, scale);
        if (faults.Count > 0)
        {
            foreach (SpriteSourceException fault in faults)
            {
                Console.Error.WriteLine(fault.ToBuildError());
            }

            return 1;
        }

        try
        {
            SpriteAtlasBuilder.Write(sprites, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // InvalidOperationException arrives here when the sprites exceed the largest atlas or
            // the PNG encoding fails.
            Console.Error.WriteLine($"{output}: error SPRITE2: cannot write the sprite atlas: {e.Message}");
            return 1;
        }

        Console.Out.WriteLine($"Halvora.SpriteAtlas: {sprites.Count} sprites into {Path.Combine(output, SpriteAtlasBuilder.TextureFile)}");
        return 0;
    }
}
