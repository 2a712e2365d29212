/*
 * Does the drawing work behind the view's public calls. In the baked path the layer sprites are
 * set first, TakeSnapShot then renders them with the first face into snapShotImg, and the second
 * face fades in above that picture. The fades are tied to the face images, so they can be
 * completed by target before a new draw. Characters with an animated model skip the layers and use
 * a rig, created on the first draw and only reskinned after that. Sprite names are looked up in
 * the catalogue or the book atlas, depending on the kind of part.
 */
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Characters;

/// <summary>Layers, bakes, emotion fades, part previews and the skeletal draw.</summary>
public sealed partial class CharacterView
{
    /// <summary>Length of the fade that brings a first emotion in over a neutral bake.</summary>
    public const float FirstEmotionFade = 1f;

    /// <summary>Length of the cross-fade between two emotions, and of the fades of part previews.</summary>
    public const float EmotionCrossFade = 1.5f;

    /// <summary>Previews one hair of the open book on the shown book character.</summary>
    public void SelectHair(string? hairId)
    {
        SetActive(snapShotImg, true);
        var hair = _bookManager.CurBookConfig.FindHair(hairId);
        SetPart(hairImg, hair);
        if (hairBackImg is not null)
        {
            var back = string.IsNullOrEmpty(hair?.HairBackId) ? null : BookSprite(hair.HairBackId);
            // The active flag of this object decides whether back hair enters the bake, so it has
            // to be set before FadeInCurrentEmotion bakes again.
            hairBackImg.GameObject.SetActive(!string.IsNullOrEmpty(hair?.HairBackId));
            hairBackImg.Sprite = back;
        }

        FadeInCurrentEmotion();
    }

    public void SelectCloth(string? clothId)
    {
        SetActive(snapShotImg, true);
        // SetPart turns the cloth layer on, and the bake that follows turns it off again, so the
        // new cloth is seen through the baked picture.
        SetPart(clothImg, _bookManager.CurBookConfig.FindCloth(clothId));
        FadeInCurrentEmotion();
    }

    public void SelectNecklace(string? necklaceId)
    {
        SetActive(snapShotImg, true);
        // Unlike cloth, the necklace layer stays on after the bake and is drawn above it.
        SetPart(necklaceImg, _bookManager.CurBookConfig.FindNecklace(necklaceId));
        FadeInCurrentEmotion();
    }

    public void SelectGlasses(string? glassesId)
    {
        SetActive(snapShotImg, true);
        SetPart(glassesImg, _bookManager.CurBookConfig.FindGlasses(glassesId));
        FadeInCurrentEmotion();
    }

    /// <summary>Previews a book body with the first book face that fits it.</summary>
    public void SelectFace(string? bodyId, string? emotionId)
    {
        SetActive(snapShotImg, true);
        var config = _bookManager.CurBookConfig;
        var body = config.FindBody(bodyId);
        if (bodyImg is not null)
        {
            bodyImg.Sprite = body is null ? null : BookSprite(body.GetIconName());
        }

        var face = config.Faces?.FirstOrDefault(f => string.Equals(f.BodyId, bodyId, StringComparison.Ordinal));
        // Without a face for this body the method ends before the bake, so snapShotImg keeps its
        // present picture.
        if (face is null)
        {
            return;
        }

        NeutralBake(face, emotionId);
        FadeSecondIn(EmotionCrossFade, Ease.InOutElastic);
    }

    /// <summary>Re-bakes with a book face and fades an emotion in (character tiles).</summary>
    public void AnimateEmotion(string? faceId, string? emotionId)
    {
        var face = _bookManager.CurBookConfig.Faces?.FirstOrDefault(f => string.Equals(f.Id, faceId, StringComparison.Ordinal));
        if (face is null)
        {
            return;
        }

        // Same order as NeutralBake, but the helper is called directly, so the cloth, back hair
        // and body layers keep their on or off state instead of being switched off by
        // TakeSnapShot.
        if (faceImgSecond is not null)
        {
            faceImgSecond.Alpha = 0f;
        }

        Put(faceImgFirst, FaceSprite(face, Neutral));
        var helper = _snapshotHelper;
        if (helper is not null)
        {
            helper.SetData(bodyImg?.Sprite, hairImg?.Sprite, HairBackSprite(), necklaceImg?.Sprite, glassesImg?.Sprite, clothImg?.Sprite, faceImgFirst?.Sprite);
            if (snapShotImg is not null)
            {
                snapShotImg.Texture = helper.TakeSnapShot();
            }
        }

        Put(faceImgSecond, FaceSprite(face, emotionId));
        FadeSecondIn(EmotionCrossFade, Ease.InOutElastic);
    }

    private void FadeInCurrentEmotion()
    {
        // The face comes from the saved state of the shown character in the open book. When no
        // face matches, for instance for a character the book does not know, nothing is baked or
        // faded and only the part layer has changed.
        var state = _curCharacterId is null ? null : _bookManager.CurBookState?.Characters?.GetValueOrDefault(_curCharacterId);
        var face = _bookManager.CurBookConfig.Faces?.FirstOrDefault(f => string.Equals(f.Id, state?.FaceId, StringComparison.Ordinal));
        if (face is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(_curEmotionId))
        {
            // The default is stored, not just used, so CurrentEmotionId and later redraws see it
            // as well.
            _curEmotionId = Neutral;
        }

        NeutralBake(face, _curEmotionId);
        FadeSecondIn(EmotionCrossFade, Ease.InOutElastic);
    }

    private bool IsAnimated(string? characterId)
    {
        var id = characterId;
        if (!IsSidekickCharacter(id) && _bookManager.CurBookId is not null && id is not null)
        {
            // A book character may stand for a sidekick. If its record names one, that sidekick's
            // id replaces the book id in both checks below.
            var sidekick = _bookManager.CurBookConfig.FindCharacter(id)?.SidekickId;
            if (!string.IsNullOrEmpty(sidekick))
            {
                id = sidekick;
            }
        }

        return (IsSidekickCharacter(id) && _assetManager.IsSidekickAnimated(Resolver.SidekickKey(id))) || _bookManager.IsCharacterAnimated(id);
    }

    /// <summary>
    /// SetData drops the rig when the character changes or the rig is empty, so a rig still present
    /// here belongs to the same character and only needs new skins and a new animation.
    /// </summary>
    private void SetDataAnimated(string characterId, string? emotionId, CharacterParts parts)
    {
        var bodyName = parts.Body?.GetIconName() ?? parts.State.BodyId;
        if (_characterAnimHelper is null)
        {
            // The factory is an optional service. Without it the character cannot be drawn as a
            // rig, and the call ends with a log entry.
            if (_animFactory is null)
            {
                LogError("No rig factory for " + characterId);
                return;
            }

            string? sidekickId = null;
            if (!IsSidekickCharacter(characterId) && _bookManager.CurBookId is not null)
            {
                sidekickId = _bookManager.CurBookConfig.FindCharacter(characterId)?.SidekickId;
            }

            var state = new CharacterState
            {
                BodyId = bodyName,
                FaceId = parts.State.FaceId,
                HairId = parts.Hair?.GetIconName(),
                NecklaceId = parts.Necklace?.GetIconName(),
                GlassesId = parts.Glasses?.GetIconName(),
                ClothId = parts.Cloth?.GetIconName(),
            };
            // The sidekick id is passed in the configuration's spelling when it is listed there,
            // otherwise as the book gives it.
            _characterAnimHelper = _animFactory.Create(new CharacterAnimHelper.FactoryData(
                characterId, sidekickId is null ? null : Resolver.SidekickKey(sidekickId) ?? sidekickId, state, emotionId, Transform, false,
                CharacterAnimHelper.FactoryData.InstantiateMode.CharacterView));
            // The new rig has already received its parts and emotion through the factory data, so
            // the update below is only for later calls.
            return;
        }

        _characterAnimHelper.SetData(characterId, CharacterAnimHelper.SkinsOf(
            bodyName, parts.State.FaceId, parts.Hair?.GetIconName(), parts.Necklace?.GetIconName(), parts.Glasses?.GetIconName(), parts.Cloth?.GetIconName()));
        _characterAnimHelper.SetAnimation(string.IsNullOrEmpty(emotionId) ? Neutral : emotionId);
    }

    private void DropRig()
    {
        if (_characterAnimHelper is not null)
        {
            SceneObject.Destroy(_characterAnimHelper.GameObject);
            // Clearing the reference makes the next SetDataAnimated create a rig instead of
            // reskinning the destroyed one.
            _characterAnimHelper = null;
        }
    }

    private void SetLayers(IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth)
    {
        if (hair is not null)
        {
            SetActive(hairImg, true);
            Put(hairImg, PartSprite(hair, hair.GetIconName()));
            var backName = hair.GetAdditionalIconName();
            var back = string.IsNullOrEmpty(backName) ? null : PartSprite(hair, backName);
            Put(hairBackImg, back);
            // Switching the whole object off, not just the image, is what keeps missing back hair
            // out of the bake; HairBackSprite tests this flag.
            hairBackImg?.GameObject.SetActive(back is not null);
        }
        else
        {
            SetActive(hairImg, false);
            hairBackImg?.GameObject.SetActive(false);
        }

        SetPart(necklaceImg, necklace);
        SetPart(glassesImg, glasses);
        SetPart(clothImg, cloth);
    }

    private void SetPart(Image? image, ICharacterPart? part)
    {
        if (image is null)
        {
            return;
        }

        // A part without a picture (none worn, or "nothing") draws nothing, not a flat square.
        image.Sprite = part is null ? null : PartSprite(part, part.GetIconName());
        image.Enabled = image.Sprite is not null;
    }

    /// <summary>The body layer: the player's and sidekicks' bodies come from their catalogue sprites, book bodies from the book atlas, else the face's own body.</summary>
    private void SetBodySprite(string? characterId, IFacePart? face, IBodyPart? body)
    {
        if (bodyImg is null)
        {
            return;
        }

        if (body is not null)
        {
            var name = body.GetIconName();
            bodyImg.Sprite = string.IsNullOrEmpty(name) ? null
                : IsPlayerCharacter(characterId) || IsSidekickCharacter(characterId) ? CatalogueSprite(name) : BookSprite(name);
        }
        else
        {
            var name = face?.MatchBodyIconName;
            // The body named by the face is looked up where the face itself comes from: the
            // catalogue for a catalogue face, the book atlas for a book face.
            bodyImg.Sprite = string.IsNullOrEmpty(name) || face is null ? null : PartSprite(face, name);
        }
    }

    private void SetBodyWithSnapshot(string? characterId, IFacePart? face, IBodyPart? body, bool animateEmotion, string? emotionId)
    {
        // Without a face neither the body layer nor the bake is touched.
        if (face is null)
        {
            return;
        }

        SetBodySprite(characterId, face, body);
        var first = faceImgFirst;
        var second = faceImgSecond;
        if (!animateEmotion)
        {
            // Even with animateEmotion false the second face fades in over a neutral bake; the
            // flag only chooses between this and the two sequences below.
            NeutralBake(face, emotionId);
            FadeSecondIn(EmotionCrossFade, Ease.InOutElastic);
            return;
        }

        var firstName = first?.Sprite?.Name;
        // The name of the first face's sprite tells which sequence applies. A name containing
        // "neutral", no sprite, or an inactive view means there is no earlier emotion to fade
        // from, so the draw starts from a neutral bake.
        if (!GameObject.ActiveInHierarchy || first?.Sprite is null || firstName!.Contains(Neutral, StringComparison.Ordinal))
        {
            // Completion comes before NeutralBake, because the bake sets the alphas and sprites
            // from which the new fade starts.
            CompleteFaceTweens();
            NeutralBake(face, emotionId);
            if (second is null)
            {
                return;
            }

            // For "smile" the smile fades in over the neutral bake for 1 second. The first face
            // then takes the smile and is baked, and both face layers fade out over another
            // second, leaving the smile in the baked picture. The first sprite is no longer
            // neutral, so the next animated change takes the cross-fade below.
            _tweens.Fade(second, 1f, FirstEmotionFade).SetEase(Ease.InQuart).SetTarget(second).OnComplete(() =>
            {
                Put(first, FaceSprite(face, emotionId));
                TakeSnapShot();
                if (first is not null)
                {
                    _tweens.Fade(first, 0f, FirstEmotionFade).SetTarget(first);
                }

                _tweens.Fade(second, 0f, FirstEmotionFade).SetTarget(second);
            });
            return;
        }

        if (first is not null)
        {
            first.Alpha = 1f;
        }

        if (second is not null)
        {
            second.Alpha = 0f;
        }

        // The outgoing sprite is remembered because the first face is needed for a moment to bake
        // the new emotion. From "smile" to "angry": angry is put on the first face and baked,
        // smile goes back on the first face, and angry goes on the second. Over 1.5 seconds the
        // smile then fades out while angry fades in.
        var shownSoFar = second?.Sprite;
        // "wonder" is the one emotion baked with the neutral face, so it shows only on the second
        // face layer.
        Put(first, FaceSprite(face, emotionId == "wonder" ? Neutral : emotionId));
        TakeSnapShot();
        Put(first, shownSoFar);
        Put(second, FaceSprite(face, emotionId));
        if (second is not null)
        {
            _tweens.Fade(second, 1f, EmotionCrossFade).SetEase(Ease.InOutElastic).SetTarget(second);
        }

        if (first is not null)
        {
            _tweens.Fade(first, 0f, EmotionCrossFade).SetEase(Ease.InOutElastic).SetTarget(first);
        }
    }

    /// <summary>Second face hidden, first face neutral, bake, then the second face takes the emotion.</summary>
    private void NeutralBake(IFacePart face, string? emotionId)
    {
        if (faceImgSecond is not null)
        {
            faceImgSecond.Alpha = 0f;
        }

        Put(faceImgFirst, FaceSprite(face, Neutral));
        // The bake reads the first face's current sprite, so it must run after the neutral sprite
        // is set. The second face is not part of it.
        TakeSnapShot();
        Put(faceImgSecond, FaceSprite(face, emotionId));
    }

    /// <summary>
    /// Fades from whatever alpha the second face has; callers set it to 0 beforehand. SetTarget
    /// lets CompleteFaceTweens find the tween by its image.
    /// </summary>
    private void FadeSecondIn(float seconds, Ease ease)
    {
        if (faceImgSecond is not null)
        {
            _tweens.Fade(faceImgSecond, 1f, seconds).SetEase(ease).SetTarget(faceImgSecond);
        }
    }

    private void CompleteFaceTweens()
    {
        if (faceImgFirst is not null)
        {
            _tweens.Complete(faceImgFirst);
        }

        if (faceImgSecond is not null)
        {
            _tweens.Complete(faceImgSecond);
        }
    }

    /// <summary>Bakes body, hair, back hair, necklace, glasses, cloth and the first face; then cloth, back hair and body show only in the bake.</summary>
    private void TakeSnapShot()
    {
        // With no helper the layers stay switched on, so the character is still visible without a
        // baked picture.
        if (_snapshotHelper is not { } helper)
        {
            return;
        }

        helper.SetData(bodyImg?.Sprite, hairImg?.Sprite, HairBackSprite(), necklaceImg?.Sprite, glassesImg?.Sprite, clothImg?.Sprite, faceImgFirst?.Sprite);
        // Only drawing is switched off. The sprites stay on the images, so a later bake can
        // collect them again.
        SetActive(clothImg, false);
        SetActive(hairBackImg, false);
        SetActive(bodyImg, false);
        if (snapShotImg is not null)
        {
            snapShotImg.Texture = helper.TakeSnapShot();
        }
    }

    /// <summary>
    /// Tests the object's active flag and not Enabled, because TakeSnapShot clears Enabled after
    /// each bake and the back hair must still be found next time.
    /// </summary>
    private Sprite? HairBackSprite() => hairBackImg is { GameObject.ActiveSelf: true } back ? back.Sprite : null;

    private void DrawUnbaked(string? characterId, IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth, IFacePart? face, IBodyPart? body, string? emotionId)
    {
        SetLayers(hair, necklace, glasses, cloth);
        // An earlier bake may have switched the body layer off, and here no baked picture stands
        // in for it.
        SetActive(bodyImg, true);
        SetBodySprite(characterId, face, body);
        Put(faceImgFirst, face is null ? null : FaceSprite(face, emotionId));
        // An earlier emotion fade may have left this face transparent, so its alpha is set back to
        // full.
        if (faceImgFirst is not null)
        {
            faceImgFirst.Enabled = true;
            faceImgFirst.Alpha = 1f;
            faceImgFirst.GameObject.SetActive(true);
        }

        faceImgSecond?.GameObject.SetActive(false);
    }

    /// <summary>The silhouette material on every layer but the second face, or each layer's own.</summary>
    private void UpdateMaterial(bool makeDarkShape)
    {
        if (solidImage is null)
        {
            return;
        }

        foreach (var g in new Graphic?[] { hairImg, hairBackImg, bodyImg, necklaceImg, glassesImg, clothImg, faceImgFirst })
        {
            if (g is null)
            {
                continue;
            }

            // A layer's own material is stored before the first override and never overwritten, so
            // repeated silhouette calls cannot record the dark material as the default.
            if (!_defaultMaterials.ContainsKey(g))
            {
                _defaultMaterials[g] = g.Material;
            }

            g.Material = makeDarkShape ? solidImage : _defaultMaterials[g];
        }
    }

    /// <summary>A face's sprite for an emotion, falling back to its neutral one.</summary>
    private Sprite? FaceSprite(IFacePart face, string? emotionId)
    {
        var emotion = string.IsNullOrEmpty(emotionId) ? Neutral : emotionId;
        // A face without a "smile" sprite shows its neutral one; the result is null only when both
        // are missing.
        return PartSprite(face, face.GetIconName(emotion)) ?? PartSprite(face, face.GetIconName(Neutral));
    }

    /// <summary>Catalogue items come from the catalogue sprites, book records from the book atlas.</summary>
    private Sprite? PartSprite(ICharacterPart part, string? name) =>
        string.IsNullOrEmpty(name) ? null : part is BaseAppearanceItem ? CatalogueSprite(name) : BookSprite(name);

    /// <summary>
    /// A lookup set on the view replaces the asset manager entirely: when it returns null, the
    /// asset manager is not asked.
    /// </summary>
    private Sprite? CatalogueSprite(string name) => CatalogueSprites is { } lookup ? lookup(name) : _assetManager.GetCharacterSprite(name);

    private Sprite? BookSprite(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (BookSprites is { } lookup)
        {
            return lookup(name);
        }

        // With no atlas loaded the result is null, and the part is left without a picture.
        return _bookManager.BookSpriteAtlas?.Find(name);
    }
}
