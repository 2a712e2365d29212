/*
 * Writes a minimal, mutually consistent set of configuration files into a content folder so that
 * the bundles can be built when the tree lacks them. FillMissing runs through a fixed list of
 * relative paths, and its local Put writes a text where no file exists. The ids in the texts refer
 * to one another, so a change to one can need a matching change elsewhere.
 */
namespace Casefile.Content.Tests;

/// <summary>
/// Small stand-ins for configuration files the bundle sources reference but that the tree may not have
/// yet. Only files that are missing are written; real ones are always used.
/// </summary>
internal static class DemoPlaceholders
{
    public static void FillMissing(string content)
    {
        void Put(string relative, string text)
        {
            var path = Path.Combine(content, relative);
            // An existing file is left alone whatever it holds, even if it is empty.
            if (File.Exists(path))
            {
                return;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        // DemoContentTests reads this file back and expects atlas sprites for its ids: face_f_1
        // calls for face_f_1_neutral, face_f_1_angry and body_f.
        Put("config/appearance.json", """
            { "DefaultState": { "Name": "Detective", "CurrentBodyType": "Female",
                "AppearancesByType": { "Female": { "FaceId": "face_f_1", "HairId": "hair_f_bob", "ClothId": "cloth_f_coat", "NecklaceId": "nothing", "GlassesId": "nothing" } } },
              "Appearance": { "DressingUIBg": "dressing_bg", "CharacterId": "You",
                "Faces": [ { "Id": "face_f_1", "BodyType": "Female", "BodyId": "body_f" }, { "Id": "face_m_1", "BodyType": "Male", "BodyId": "body_m" } ],
                "Hairs": [ { "Id": "hair_f_bob", "BodyType": "Female" }, { "Id": "hair_f_long", "BodyType": "Female", "HairBackId": "hair_f_long_back" } ],
                "Clothes": [ { "Id": "cloth_f_coat", "BodyType": "Female" } ],
                "Necklace": [ { "Id": "nothing", "BodyType": "Female" } ],
                "Glasses": [ { "Id": "glasses_f_round", "BodyType": "Female" } ] } }
            """);
        Put("config/agency.json", """
            { "RoomsData": { "Rooms": [ { "Id": "front_office", "CharacterId": "sidekick_1",
                "Places": [ { "Id": "desk_spot", "Items": [ { "Id": "desk_oak" }, { "Id": "lamp_green" } ] } ] } ] } }
            """);
        Put("config/sidekicks/main_config.json", """{ "DefaultSidekickId": "sidekick_1", "Sidekicks": ["sidekick_1", "sidekick_2", "sidekick_3", "sidekick_4", "sidekick_5", "sidekick_6"] }""");
        for (var i = 1; i <= 6; i++)
        {
            // With two dollar signs, double braces insert a value and single braces stay JSON. For
            // i = 2 this gives sidekick_2, Sidekick2 and sk2_face; the loop's range has to match
            // the Sidekicks list above.
            Put($"config/sidekicks/sidekick_{i}.json", $$"""
                { "DefaultState": { "CharacterName": "sidekick_{{i}}", "Appearance": { "BodyType": "Sidekick{{i}}", "FaceId": "sk{{i}}_face", "HairId": "sk{{i}}_hair", "ClothId": "sk{{i}}_coat" } },
                  "Appearance": { "Faces": [ { "Id": "sk{{i}}_face", "BodyType": "Sidekick{{i}}", "BodyId": "sk{{i}}_body" } ],
                    "Hairs": [ { "Id": "sk{{i}}_hair", "BodyType": "Sidekick{{i}}" } ], "Clothes": [ { "Id": "sk{{i}}_coat", "BodyType": "Sidekick{{i}}" } ] } }
                """);
        }

        // The names of these four files reappear as text assets that DemoContentTests expects in
        // book_store_data.
        Put("config/dialogues.json", """{ "Dialogues": [] }""");
        Put("config/rate_us_settings.json", "{}");
        Put("config/chapter_notification_settings.json", "{}");
        Put("config/game_settings.json", """{ "HubAdCatchPhraseCount": 3 }""");
    }
}
