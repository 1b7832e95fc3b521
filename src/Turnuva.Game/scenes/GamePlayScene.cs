using System.Numerics;
using Turnuva.Engine;
using Turnuva.Game.Core;
using Turnuva.Game.Field;
using Turnuva.Game.Platform;
using Turnuva.Game.Scenes.Gameplay;
using Turnuva.Play.Field;

namespace Turnuva.Game.Scenes;

/// <summary>
/// The game scene: the play field (dressed with the game's looks, run by the game's controller),
/// its background, the HUD strip over the ceiling, the menus, the tournament panels, the sounds and
/// the adverts.
/// </summary>
public static class GamePlayScene
{
    public static void Build(GameWorld world)
    {
        // The ad manager starts before the controller, whose start-up asks it for the first adverts.
        AdLayer.BuildManager(world);
        var field = PlayField.Build(world, FieldTemplates.Play, go => go.AddComponent<GameController>());
        var camera = field.Camera;
        var c = (GameController)field.Controller;
        c.blokSpawnPos = field.Spawner.spawPos;
        // The development path (the scene started directly with a fixed account) is a setting.
        c.getInfoInTest = GameContext.Of(world).Online.getInfoInTest;

        var background = new GameObject(world, "Arkaplan") { Position = PlayField.CameraPosition };
        var picture = background.AddComponent<SpriteRenderer>();
        picture.Size = new Vector2(camera.HalfWidth * 2, camera.HalfHeight * 2);
        picture.SortingOrder = -100;
        var bg = background.AddComponent<setBGimage>();
        bg.BG_ler = Backgrounds.All;
        bg.currentBG = picture;

        var sounds = BuildSounds(world);
        c._sesler = sounds;

        var (boardButton, infoButton) = Hud.Build(world, camera, c, sounds);
        Menus.Build(world, c, field.Player, sounds);
        var tickets = c.GameObject.AddComponent<Online.GameTickets>();
        tickets.Controller = c;
        tickets.PlayButton = c.playButton.GetComponent<Turnuva.Engine.UI.Button>()!;
        c.tickets = tickets;
        TournamentPanels.Build(world, c, sounds, boardButton, infoButton);

        var fieldSounds = new GameObject(world, "AlanSesleri").AddComponent<FieldSounds>();
        fieldSounds.Controller = c;
        fieldSounds.Sounds = sounds;
        new GameObject(world, "SceneLoader").AddComponent<LoadScene>();
        // Last, so that adverts are drawn over everything else of the scene.
        AdLayer.Build(world);
    }

    private static Sounds BuildSounds(GameWorld world)
    {
        var go = new GameObject(world, "Sesler");
        var s = go.AddComponent<Sounds>();
        AudioSource Source(AudioClip clip)
        {
            var a = go.AddComponent<AudioSource>();
            a.Clip = clip;
            return a;
        }
        s.defaultShotSound = Source(GameSounds.Shot);
        s.fireBallShotSound = Source(GameSounds.FireBallShot);
        s.blokHitSound = Source(GameSounds.BlockHit);
        s.GameOverSound = Source(GameSounds.GameOver);
        s.ClickSound = Source(GameSounds.Click);
        return s;
    }
}
