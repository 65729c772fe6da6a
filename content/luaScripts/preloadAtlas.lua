-- Atlases loaded once after start-up and kept for the life of the client.
___lua_preload_atlas___ = {
    "resources/ui/atlas_ui.spriteatlas",
    "resources/map/commonbuildatlas.spriteatlas",
    -- The build menu's card pictures.
    "resources/map/atlas_town.spriteatlas",
}
