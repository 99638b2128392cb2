-- The deck's card table as JSON (the form the card designers edit); Cards reads it with rapidjson.
return [==[
{
  "version": 1,
  "cards": [
    {
      "id": 101,
      "name": "Ember Fox",
      "element": "fire",
      "cost": 1,
      "attack": 2,
      "health": 3,
      "rare": true,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 102,
      "name": "Tide Golem",
      "element": "water",
      "cost": 2,
      "attack": 5,
      "health": 8,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 103,
      "name": "Storm Hawk",
      "element": "air",
      "cost": 3,
      "attack": 8,
      "health": 13,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 104,
      "name": "Iron Boar",
      "element": "earth",
      "cost": 4,
      "attack": 2,
      "health": 7,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 105,
      "name": "Moss Witch",
      "element": "fire",
      "cost": 5,
      "attack": 5,
      "health": 12,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 106,
      "name": "Sand Wyrm",
      "element": "water",
      "cost": 6,
      "attack": 8,
      "health": 6,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 107,
      "name": "Frost Lynx",
      "element": "air",
      "cost": 7,
      "attack": 2,
      "health": 11,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 108,
      "name": "Ash Knight",
      "element": "earth",
      "cost": 1,
      "attack": 5,
      "health": 5,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 109,
      "name": "Reed Sprite",
      "element": "fire",
      "cost": 2,
      "attack": 8,
      "health": 10,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 110,
      "name": "Stone Ox",
      "element": "water",
      "cost": 3,
      "attack": 2,
      "health": 4,
      "rare": true,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 111,
      "name": "Flame Imp",
      "element": "air",
      "cost": 4,
      "attack": 5,
      "health": 9,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 112,
      "name": "Wave Sage",
      "element": "earth",
      "cost": 5,
      "attack": 8,
      "health": 3,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 113,
      "name": "Gale Runner",
      "element": "fire",
      "cost": 6,
      "attack": 2,
      "health": 8,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 114,
      "name": "Bronze Guard",
      "element": "water",
      "cost": 7,
      "attack": 5,
      "health": 13,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 115,
      "name": "Thorn Druid",
      "element": "air",
      "cost": 1,
      "attack": 8,
      "health": 7,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 116,
      "name": "Dune Rider",
      "element": "earth",
      "cost": 2,
      "attack": 2,
      "health": 12,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 117,
      "name": "Ice Warden",
      "element": "fire",
      "cost": 3,
      "attack": 5,
      "health": 6,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 118,
      "name": "Cinder Mage",
      "element": "water",
      "cost": 4,
      "attack": 8,
      "health": 11,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 119,
      "name": "Vine Scout",
      "element": "air",
      "cost": 5,
      "attack": 2,
      "health": 5,
      "rare": true,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 120,
      "name": "Crag Titan",
      "element": "earth",
      "cost": 6,
      "attack": 5,
      "health": 10,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 121,
      "name": "Spark Bat",
      "element": "fire",
      "cost": 7,
      "attack": 8,
      "health": 4,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 122,
      "name": "Coral Serpent",
      "element": "water",
      "cost": 1,
      "attack": 2,
      "health": 9,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 123,
      "name": "Cloud Monk",
      "element": "air",
      "cost": 2,
      "attack": 5,
      "health": 3,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 124,
      "name": "Rust Golem",
      "element": "earth",
      "cost": 3,
      "attack": 8,
      "health": 8,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 125,
      "name": "Bloom Fairy",
      "element": "fire",
      "cost": 4,
      "attack": 2,
      "health": 13,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 126,
      "name": "Mesa Hound",
      "element": "water",
      "cost": 5,
      "attack": 5,
      "health": 7,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 127,
      "name": "Snow Owl",
      "element": "air",
      "cost": 6,
      "attack": 8,
      "health": 12,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 128,
      "name": "Lava Crab",
      "element": "earth",
      "cost": 7,
      "attack": 2,
      "health": 6,
      "rare": true,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 129,
      "name": "Fern Stag",
      "element": "fire",
      "cost": 1,
      "attack": 5,
      "health": 11,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 130,
      "name": "Granite Bear",
      "element": "water",
      "cost": 2,
      "attack": 8,
      "health": 5,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 131,
      "name": "Blaze Hawk",
      "element": "air",
      "cost": 3,
      "attack": 2,
      "health": 10,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 132,
      "name": "Mist Eel",
      "element": "earth",
      "cost": 4,
      "attack": 5,
      "health": 4,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 133,
      "name": "Thunder Ram",
      "element": "fire",
      "cost": 5,
      "attack": 8,
      "health": 9,
      "rare": false,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 134,
      "name": "Steel Mantis",
      "element": "water",
      "cost": 6,
      "attack": 2,
      "health": 3,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 135,
      "name": "Willow Elder",
      "element": "air",
      "cost": 7,
      "attack": 5,
      "health": 8,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 136,
      "name": "Ember Drake",
      "element": "earth",
      "cost": 1,
      "attack": 8,
      "health": 13,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    },
    {
      "id": 137,
      "name": "Glacier Seal",
      "element": "fire",
      "cost": 2,
      "attack": 2,
      "health": 7,
      "rare": true,
      "tags": [
        "beast",
        "fire"
      ]
    },
    {
      "id": 138,
      "name": "Smoke Thief",
      "element": "water",
      "cost": 3,
      "attack": 5,
      "health": 12,
      "rare": false,
      "tags": [
        "spirit",
        "water"
      ]
    },
    {
      "id": 139,
      "name": "Petal Knight",
      "element": "air",
      "cost": 4,
      "attack": 8,
      "health": 6,
      "rare": false,
      "tags": [
        "beast",
        "air"
      ]
    },
    {
      "id": 140,
      "name": "Obsidian Ape",
      "element": "earth",
      "cost": 5,
      "attack": 2,
      "health": 11,
      "rare": false,
      "tags": [
        "spirit",
        "earth"
      ]
    }
  ]
}
]==]
