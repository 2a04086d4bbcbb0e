"What's that?" my master asked.
* "I am somewhat tired[."]," I repeated.
  "Really," he responded.
* ["Nothing"] "Nothing at all," I said.
* Both [hidden]shown after
- -> END
