/*
 * Turns the command line into one call of Generator.Run, filling in repository paths for the
 * folders not given, and returns a process exit code.
 */
using System.CommandLine;
using Quenbor.AssetGen;

var output = new Option<string?>("--out") { Description = "Folder to write into (default: the repository's assets/)." };
var sheet = new Option<string?>("--sheet") { Description = "Contact sheet PNG to write (default: tools/Quenbor.AssetGen/contact-sheet.png; \"none\" for no sheet)." };
var font = new Option<string>("--font")
{
    Description = "The rounded face the art's letters are drawn with.",
    DefaultValueFactory = _ => "/usr/share/fonts/truetype/nanum/NanumSquareRoundEB.ttf",
};
var hangul = new Option<string>("--hangul-font")
{
    Description = "The face of the Korean title (covers every Hangul syllable).",
    DefaultValueFactory = _ => "/usr/share/fonts/truetype/nanum/NanumGothicExtraBold.ttf",
};
// The names are typed out by hand here, so a group added to or renamed in Generator's table needs
// the same change in this text.
var only = new Option<string?>("--only") { Description = "Generate one group only: balls, skins, icons, ui, titles, clip, sound." };
var root = new RootCommand("Writes the game's sprites, sounds and logo clip, the same bytes on every run.") { output, sheet, font, hangul, only };
// Set inside the action and read after Invoke, which carries the generator's own code out of the
// lambda.
int exit = 0;
root.SetAction(parse =>
{
    var repo = Generator.FindRepository();
    var outDir = parse.GetValue(output) ?? Path.Combine(repo, "assets");
    var sheetFile = parse.GetValue(sheet) ?? Path.Combine(repo, "tools", "Quenbor.AssetGen", "contact-sheet.png");
    // Only the exact word "none" becomes null, which makes Run skip the sheet.
    exit = Generator.Run(outDir, sheetFile == "none" ? null : sheetFile, parse.GetValue(font)!, parse.GetValue(hangul)!, parse.GetValue(only));
});
int parsed = root.Parse(args).Invoke();
// A failure reported by the command line library wins; otherwise the generator's code is returned,
// such as 2 for an unknown group.
return parsed != 0 ? parsed : exit;
