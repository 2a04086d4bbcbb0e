-> talk
=== talk ===
"Ask me anything," says the oracle.
- (opts)
  * (weather) [The weather?] "Rain," she says. -> opts
  * [The future?]
    "Uncertain."
    ** [Press her] "Very uncertain."
    ** [Accept it] You nod.
    -- -> opts
  * {weather} [Rain again?] "Always." -> opts
  + {opts > 3} [Thank her] -> done
  * -> done
- -> done
= done
"Go well." You asked {opts} times{weather: , once about the weather}.
-> END
